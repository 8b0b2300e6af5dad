namespace Framelink.Server.Common;

/// <summary>
/// Files only the server's own account may read: the database, the stored files and the outbox
/// (which holds sign-in codes in the clear). Folders are 0700, files 0600; elsewhere than on Unix
/// the platform's own defaults apply.
/// </summary>
internal static class PrivateFiles
{
    public const UnixFileMode FolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    public const UnixFileMode FileMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    /// <summary>Creates the folder, or tightens one that exists with looser permissions.</summary>
    public static void Folder(string path)
    {
        if (OperatingSystem.IsWindows()) { Directory.CreateDirectory(path); return; }
        var info = Directory.CreateDirectory(path, FolderMode);
        if ((info.UnixFileMode & ~FolderMode) != 0) info.UnixFileMode = FolderMode;
    }

    /// <summary>Tightens a file that exists (left by an older server, or made by a library with its own defaults).</summary>
    public static void Tighten(string path)
    {
        if (OperatingSystem.IsWindows() || !File.Exists(path)) return;
        if ((File.GetUnixFileMode(path) & ~FileMode) != 0) File.SetUnixFileMode(path, FileMode);
    }

    /// <summary>Opens a new file for writing, created 0600.</summary>
    public static FileStream Create(string path, FileMode mode = System.IO.FileMode.CreateNew)
    {
        var options = new FileStreamOptions { Mode = mode, Access = FileAccess.Write, Share = FileShare.None };
        if (!OperatingSystem.IsWindows()) options.UnixCreateMode = FileMode;
        return new FileStream(path, options);
    }
}
