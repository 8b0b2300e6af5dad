using Framelink.Ar;
using Framelink.Platform.Ar.Components;

namespace Framelink.Tests.Ar;

/// <summary>Only the current image target is searched: a registered picture that is not current is never found, even in full view.</summary>
[Collection(SignInState.Name)]
public sealed class CurrentTargetTests : IDisposable
{
    readonly string posters = Directory.CreateTempSubdirectory("framelink-posters-").FullName;
    readonly ArSceneRig rig;

    public CurrentTargetTests()
    {
        File.WriteAllBytes(Path.Combine(posters, "poster.jpg"), ScannedPictures.PosterJpeg(width: 480, height: 640));
        rig = new ArSceneRig("http://127.0.0.1:1/s", "http://127.0.0.1:1/i", posterFolder: posters);
    }

    public void Dispose()
    {
        rig.Dispose();
        Directory.Delete(posters, recursive: true);
    }

    [Fact]
    public void Of_two_targets_of_the_same_picture_only_the_current_one_is_searched_and_found()
    {
        var path = Path.Combine(posters, "poster.jpg");
        var registry = rig.Ar.Registry;
        registry.Register(new Dictionary<string, string> { ["older"] = path, ["newer"] = path });
        var older = registry.imageTargetDic["older"];
        var newer = registry.imageTargetDic["newer"];
        Assert.Same(newer.Node, TargetOnTheFly.curImageTarget);
        Assert.False(older.Tracker!.IsSearched(older));
        Assert.True(newer.Tracker!.IsSearched(newer));

        var (position, yaw, pitch) = MainJobEndToEndTests.ViewOf(rig.Room.Pictures.Single(), MainJobEndToEndTests.ViewDistance);
        rig.Camera.Device.Place(position, yaw, pitch);
        rig.Camera.Start();
        bool olderSeen = false;
        Assert.True(rig.PacedUntil(() => { olderSeen |= older.Node.ActiveSelf; return newer.Node.ActiveSelf; }, 20), $"the current target was not found: {newer.Status}");
        // A few more frames with both pictures in full view: the one not searched stays hidden.
        rig.PacedUntil(() => { olderSeen |= older.Node.ActiveSelf; return false; }, 1);
        Assert.False(olderSeen);
        Assert.Equal(Framelink.Platform.Ar.Tracking.TargetStatus.Analysing, older.Status);

        // A later load makes a new current target; the one before is no longer searched.
        registry.Register(new Dictionary<string, string> { ["newest"] = path });
        Assert.False(newer.Tracker.IsSearched(newer));
        Assert.True(rig.PacedUntil(() => !newer.Node.ActiveSelf, 5), "the previous target stayed tracked");
    }
}
