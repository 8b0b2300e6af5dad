namespace Framelink.Platform.Storage;

/// <summary>
/// The folders the app keeps its state in: one root per user, holding the persistent data
/// directory (local target pictures, downloaded content), the app files directory (pictures
/// that live for one run), the logs and the store files. Every folder is created private to the
/// user (0700 on Unix).
/// </summary>
public sealed class AppDirectories
{
    private const UnixFileMode PrivateFolderMode =
        UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    private AppDirectories(string root)
    {
        Root = root;
        PersistentDataPath = Path.Combine(root, "data");
        AppFilesPath = Path.Combine(root, "files");
        LogsPath = Path.Combine(root, "logs");
    }

    public string Root { get; }

    /// <summary>Kept across runs: local target pictures and downloaded content.</summary>
    public string PersistentDataPath { get; }

    /// <summary>A different folder from <see cref="PersistentDataPath"/>; the app may empty it at start.</summary>
    public string AppFilesPath { get; }

    public string LogsPath { get; }

    /// <summary>
    /// The per-user default root: <c>$XDG_DATA_HOME/Framelink</c>, or
    /// <c>~/.local/share/Framelink</c> when that variable is unset or not an absolute path.
    /// </summary>
    public static string DefaultRoot()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var dataHome = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(dataHome, "Framelink");
    }

    /// <summary>
    /// Creates (if needed) and returns the folders under <paramref name="root"/>, or under
    /// <see cref="DefaultRoot"/> when it is null or empty. A relative root is taken from the
    /// current directory. Existing folders are narrowed to 0700 as well.
    /// </summary>
    public static AppDirectories Create(string? root = null)
    {
        var full = Path.GetFullPath(string.IsNullOrWhiteSpace(root) ? DefaultRoot() : root);
        var dirs = new AppDirectories(full);
        foreach (var folder in new[] { dirs.Root, dirs.PersistentDataPath, dirs.AppFilesPath, dirs.LogsPath })
            CreatePrivateFolder(folder);
        return dirs;
    }

    internal static void CreatePrivateFolder(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            Directory.CreateDirectory(path);
            return;
        }
        Directory.CreateDirectory(path, PrivateFolderMode);
        // CreateDirectory leaves an existing folder as it is, and the umask may have narrowed
        // a new one further than asked; either way set the mode explicitly.
        File.SetUnixFileMode(path, PrivateFolderMode);
    }
}
