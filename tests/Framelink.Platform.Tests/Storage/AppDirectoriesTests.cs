/*
 * Checks where the app keeps its files and who may enter them. One class creates the folders under
 * a temporary root and inspects their modes; the other only asks for the default root, under
 * different values of XDG_DATA_HOME.
 */
using Framelink.Platform.Storage;

namespace Framelink.Platform.Tests.Storage;

public sealed class AppDirectoriesTests : IDisposable
{
    /// <summary>
    /// Mode 0700: the owner may read, write and enter, group and others nothing.
    /// </summary>
    private const UnixFileMode Private = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Creates_distinct_private_folders_under_the_root_and_narrows_existing_ones()
    {
        var root = temp.Combine("nested", "Framelink");
        // Root and data exist before Create runs, and data is opened to 0755, so setting a mode
        // only on newly made folders would not be enough for root.
        Directory.CreateDirectory(Path.Combine(root, "data"));
        if (!OperatingSystem.IsWindows())
            File.SetUnixFileMode(Path.Combine(root, "data"), Private | UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);

        var dirs = AppDirectories.Create(root);

        Assert.Equal(root, dirs.Root);
        string[] folders = [dirs.Root, dirs.PersistentDataPath, dirs.AppFilesPath, dirs.LogsPath];
        Assert.Equal(folders.Length, folders.Distinct().Count());
        foreach (var folder in folders)
        {
            Assert.True(Directory.Exists(folder), folder);
            Assert.StartsWith(root, folder);
            if (!OperatingSystem.IsWindows())
                Assert.Equal(Private, File.GetUnixFileMode(folder));
        }
    }
}

/// <summary>
/// Environment variables belong to the whole process, so this class joins a collection: xUnit does
/// not run tests of one collection in parallel with each other.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class AppDirectoriesDefaultRootTests
{
    [Theory]
    [InlineData("/tmp/xdg-data", "/tmp/xdg-data/Framelink")]
    [InlineData(null, null)]
    [InlineData("relative/path", null)]
    public void Default_root_follows_XDG_DATA_HOME_else_local_share(string? xdg, string? expected)
    {
        var saved = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        try
        {
            // Null removes the variable. A null expectation stands for the fallback under the home
            // folder, which a relative path gets too.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", xdg);
            var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
            Assert.Equal(expected ?? Path.Combine(home, ".local", "share", "Framelink"), AppDirectories.DefaultRoot());
        }
        finally
        {
            // Restored even when the assertion fails, so later tests see the value they started
            // with.
            Environment.SetEnvironmentVariable("XDG_DATA_HOME", saved);
        }
    }
}
