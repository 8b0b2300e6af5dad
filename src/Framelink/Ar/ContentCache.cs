namespace Framelink.Ar;

/// <summary>
/// Downloaded content, kept in a folder of its own under the persistent data directory and bounded
/// in size: the oldest downloads go first, never the content on show. Pictures the user made or
/// picked live elsewhere and are never touched.
/// </summary>
public static class ContentCache
{
    public const long DefaultBytes = 512L << 20;

    public static string FolderOf(string persistentDataPath) => Path.Combine(persistentDataPath, "content");

    /// <summary>
    /// Deletes downloads, oldest first, until <paramref name="folder"/> holds at most
    /// <paramref name="maxBytes"/>; files in <paramref name="keep"/> stay whatever their age.
    /// Partial downloads left by an earlier run go first (call it while no download runs).
    /// </summary>
    public static void Trim(string folder, long maxBytes, IEnumerable<string?> keep)
    {
        if (!Directory.Exists(folder)) return;
        var kept = keep.Where(p => !string.IsNullOrEmpty(p)).Select(p => Path.GetFullPath(p!)).ToHashSet();
        var files = new DirectoryInfo(folder).GetFiles();
        foreach (var part in files.Where(f => f.Name.EndsWith(".part", StringComparison.Ordinal)))
            TryDelete(part);
        var content = files.Where(f => !f.Name.EndsWith(".part", StringComparison.Ordinal)).OrderBy(f => f.LastWriteTimeUtc).ToList();
        var total = content.Sum(f => f.Length);
        foreach (var file in content)
        {
            if (total <= maxBytes) break;
            if (kept.Contains(file.FullName)) continue;
            var length = file.Length;
            if (TryDelete(file)) total -= length;
        }
    }

    static bool TryDelete(FileInfo file)
    {
        try { file.Delete(); return true; }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; } // in use by a player: next time
    }
}
