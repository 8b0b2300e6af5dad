/*
 * Checks the search for the assets folder, first in a made-up tree with an executable folder and a
 * deep start folder, then for the assets the tests really run with.
 */
using Framelink.Platform.Storage;

namespace Framelink.Platform.Tests.Storage;

public sealed class AssetPathsTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public void Prefers_the_folder_next_to_the_executable_then_walks_up()
    {
        var exe = Directory.CreateDirectory(temp.Combine("bin")).FullName;
        var repoAssets = Directory.CreateDirectory(temp.Combine("repo", "assets")).FullName;
        var deep = Directory.CreateDirectory(temp.Combine("repo", "src", "app")).FullName;

        // bin has no assets yet, so the search climbs from repo/src/app through repo/src to repo
        // and finds its assets there.
        Assert.Equal(repoAssets, AssetPaths.Find(exe, deep));

        // Now both places have one, and the folder beside the executable must win.
        var besideExe = Directory.CreateDirectory(Path.Combine(exe, "assets")).FullName;
        Assert.Equal(besideExe, AssetPaths.Find(exe, deep));
    }

    [Fact]
    public void The_shipped_assets_hold_the_localization_tables() =>
        Assert.True(File.Exists(AssetPaths.Get("localization", "ru.json")));
}
