namespace Framelink.Platform.Storage;

/// <summary>
/// Finds the shipped <c>assets</c> folder: next to the executable (where the build copies it),
/// else the first <c>assets</c> folder found walking up from the current directory (a run from
/// the repository without a copy).
/// </summary>
public static class AssetPaths
{
    public const string FolderName = "assets";

    private static readonly Lazy<string> LazyRoot = new(() => Find(AppContext.BaseDirectory, Environment.CurrentDirectory));

    /// <exception cref="DirectoryNotFoundException">No assets folder is next to the executable or above the current directory.</exception>
    public static string Root => LazyRoot.Value;

    /// <summary>A path inside the assets folder, e.g. <c>Get("localization", "ru.json")</c>.</summary>
    public static string Get(params string[] parts) => Path.Combine([Root, .. parts]);

    internal static string Find(string executableFolder, string startFolder)
    {
        var beside = Path.Combine(executableFolder, FolderName);
        if (Directory.Exists(beside))
            return beside;
        for (var dir = new DirectoryInfo(startFolder); dir is not null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, FolderName);
            if (Directory.Exists(candidate))
                return candidate;
        }
        throw new DirectoryNotFoundException(
            $"No '{FolderName}' folder next to {executableFolder} or above {startFolder}; build the app so it copies its assets, or run it from inside the repository.");
    }
}
