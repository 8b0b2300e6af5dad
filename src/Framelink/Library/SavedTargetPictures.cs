using Microsoft.Extensions.Logging;

namespace Framelink.Library;

/// <summary>
/// The shutter's and the constructor's pictures under the persistent data folder's "SavedTargets":
/// a picture no saved target and no open authoring refers to any more (a shot never saved, the
/// pictures of a target since uploaded or removed) is no longer needed and goes.
/// </summary>
public static class SavedTargetPictures
{
    public const string FolderName = "SavedTargets";

    public static string FolderOf(string persistentDataPath) => Path.Combine(persistentDataPath, FolderName);

    /// <summary>
    /// Deletes every file directly in <paramref name="folder"/> whose path is not in <paramref name="inUse"/>
    /// (compared as full paths); answers how many went. A file that cannot be deleted stays (logged).
    /// </summary>
    public static int RemoveUnused(string folder, IEnumerable<string?> inUse, ILogger log)
    {
        string[] files;
        try { files = Directory.GetFiles(folder); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return 0; }
        var kept = new HashSet<string>(inUse.Where(p => !string.IsNullOrEmpty(p)).Select(p => Full(p!)), StringComparer.Ordinal);
        var removed = 0;
        foreach (var file in files)
        {
            if (kept.Contains(Full(file))) continue;
            try
            {
                File.Delete(file);
                removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                log.LogInformation("Could not remove the unused picture {File}: {Message}", file, e.Message);
            }
        }
        if (removed > 0) log.LogInformation("Removed {Count} saved pictures no target refers to", removed);
        return removed;
    }

    static string Full(string path)
    {
        try { return Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return path; }
    }
}
