using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Gallery;

/// <summary>
/// What the in-app file browser shows and does, without its widgets: the places to start from,
/// the folder being looked at (subfolders first, then the files the MIME filter lets through,
/// hidden entries left out, names in order), moving into and up from folders, and the pick. A
/// folder that cannot be read shows empty with <see cref="Error"/> set, never an exception.
/// </summary>
public sealed class GalleryBrowser
{
    private readonly RecentFolders? recent;
    private readonly ILogger log;
    private readonly string home;
    private readonly string configHome;

    public GalleryBrowser(string mimeFilter, RecentFolders? recent = null, string? home = null, ILogger? log = null)
    {
        MimeFilter = mimeFilter;
        this.recent = recent;
        this.log = log ?? NullLogger.Instance;
        this.home = home ?? Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        // The user's own config only speaks for the user's own home.
        configHome = home is null && Environment.GetEnvironmentVariable("XDG_CONFIG_HOME") is { Length: > 0 } c
            ? c
            : System.IO.Path.Combine(this.home, ".config");
        Open(this.home);
    }

    public string MimeFilter { get; }
    public string Current { get; private set; } = "";
    public IReadOnlyList<GalleryEntry> Entries { get; private set; } = [];

    /// <summary>Why the current folder lists nothing, or empty.</summary>
    public string Error { get; private set; } = "";

    /// <summary>Home, Pictures and Videos (where they exist), then the recent folders.</summary>
    public IReadOnlyList<GalleryPlace> Places
    {
        get
        {
            var places = new List<GalleryPlace> { new("Home", this.home) };
            foreach (var (label, key, fallback) in new[] { ("Pictures", "XDG_PICTURES_DIR", "Pictures"), ("Videos", "XDG_VIDEOS_DIR", "Videos") })
            {
                var path = UserDirectory(key) ?? System.IO.Path.Combine(this.home, fallback);
                if (Directory.Exists(path))
                    places.Add(new GalleryPlace(label, path));
            }
            foreach (var folder in this.recent?.Folders ?? [])
                places.Add(new GalleryPlace(System.IO.Path.GetFileName(folder.TrimEnd('/')) is { Length: > 0 } name ? name : folder, folder, IsRecent: true));
            return places;
        }
    }

    public bool CanGoUp => Directory.GetParent(Current) is not null;

    public void Up()
    {
        if (Directory.GetParent(Current) is { } parent)
            Open(parent.FullName);
    }

    /// <summary>Shows <paramref name="folder"/>; a folder that cannot be read shows empty with an error.</summary>
    public void Open(string folder)
    {
        Current = System.IO.Path.GetFullPath(folder);
        Error = "";
        try
        {
            var dir = new DirectoryInfo(Current);
            var visible = dir.EnumerateFileSystemInfos()
                .Where(i => !i.Name.StartsWith('.') && (i.Attributes & FileAttributes.Hidden) == 0)
                .ToList();
            var folders = visible.OfType<DirectoryInfo>()
                .OrderBy(d => d.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(d => new GalleryEntry(d.Name, d.FullName, true, 0, d.LastWriteTime));
            var files = visible.OfType<FileInfo>()
                .Where(f => MimeTypes.FileMatches(f.Name, MimeFilter))
                .OrderBy(f => f.Name, StringComparer.CurrentCultureIgnoreCase)
                .Select(f => new GalleryEntry(f.Name, f.FullName, false, f.Length, f.LastWriteTime));
            Entries = folders.Concat(files).ToArray();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.Security.SecurityException)
        {
            this.log.LogWarning("Cannot list {Folder}: {Message}", Current, e.Message);
            Error = e is UnauthorizedAccessException ? "This folder cannot be opened." : "This folder cannot be read.";
            Entries = [];
        }
    }

    /// <summary>
    /// Accepts <paramref name="path"/> as the answer when it is an existing file the filter lets
    /// through (a picked entry or a file dropped onto the window), remembering its folder as
    /// recent; answers null otherwise.
    /// </summary>
    public string? Pick(string path)
    {
        var full = System.IO.Path.GetFullPath(path);
        if (!File.Exists(full) || !MimeTypes.FileMatches(full, MimeFilter))
        {
            this.log.LogInformation("Not offered for {Filter}: {Path}", MimeFilter, full);
            return null;
        }
        this.recent?.Remember(System.IO.Path.GetDirectoryName(full)!);
        return full;
    }

    /// <summary>A folder of the user-dirs file (~/.config/user-dirs.dirs), such as XDG_PICTURES_DIR.</summary>
    private string? UserDirectory(string key)
    {
        var file = System.IO.Path.Combine(configHome, "user-dirs.dirs");
        if (!File.Exists(file))
            return null;
        try
        {
            foreach (var line in File.ReadLines(file))
            {
                if (!line.StartsWith(key + "=", StringComparison.Ordinal))
                    continue;
                var value = line[(key.Length + 1)..].Trim().Trim('"').Replace("$HOME", this.home);
                return System.IO.Path.IsPathRooted(value) ? value : null;
            }
        }
        catch (IOException) { }
        return null;
    }
}
