/*
 * Checks Unix permission bits in two ways: on what a running server writes after a sign-in and an
 * upload, and on a folder prepared with looser bits before the path setup runs over it.
 */
namespace Framelink.Server.Tests.Hosting;

/// <summary>The database, the stored files and the outbox (sign-in codes in the clear) are readable by the server's account only.</summary>
[System.Runtime.Versioning.UnsupportedOSPlatform("windows")]
public sealed class PrivateFilesTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Mode 0700. A folder needs the execute bit as well, or its owner could not open anything
    /// inside it.
    /// </summary>
    private const UnixFileMode Folder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    /// <summary>
    /// Mode 0600. The name hides System.IO.File within this class, so calls to that type are
    /// written out in full.
    /// </summary>
    private const UnixFileMode File = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    [Fact]
    public async Task Data_files_are_0600_in_0700_folders()
    {
        var api = await fixture.SignInAsync();
        await Targets.TargetFlow.UploadAsync(api, 90);
        var root = fixture.DataDirectory;
        Assert.Equal(Folder, new DirectoryInfo(Path.Combine(root, "files")).UnixFileMode);
        Assert.Equal(Folder, new DirectoryInfo(Path.Combine(root, "outbox")).UnixFileMode);
        // The database paths are only candidates: the existence filter drops them when the store
        // is not SQLite.
        var files = new[] { Path.Combine(root, "framelink.db"), Path.Combine(root, "framelink.db-wal") }
            .Concat(Directory.GetFiles(Path.Combine(root, "outbox")))
            .Concat(Directory.GetFiles(Path.Combine(root, "files")))
            .Where(System.IO.File.Exists).ToList();
        // A mail, the target picture and its preview at least (and the database with its log, on SQLite).
        Assert.True(files.Count >= 3, string.Join(", ", files));
        Assert.All(files, f => Assert.Equal(File, System.IO.File.GetUnixFileMode(f)));
    }

    [Fact]
    public void Loose_folders_and_files_left_by_an_older_server_are_tightened_at_start()
    {
        using var dir = new TempFolder();
        var outbox = Directory.CreateDirectory(Path.Combine(dir.Path, "outbox"), UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        var mail = Path.Combine(outbox.FullName, "old.eml");
        System.IO.File.WriteAllText(mail, "code");
        // Set explicitly, since the mode WriteAllText gives a new file depends on the process's
        // umask.
        System.IO.File.SetUnixFileMode(mail, File | UnixFileMode.OtherRead);
        Framelink.Server.Hosting.ServerPaths.Create(dir.Path);
        Assert.Equal(Folder, new DirectoryInfo(outbox.FullName).UnixFileMode);
        Assert.Equal(File, System.IO.File.GetUnixFileMode(mail));
    }
}
