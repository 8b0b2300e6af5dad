using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Virtual;

namespace Framelink.Tests.Ar;

/// <summary>
/// The main job with the real backend and the virtual room: the camera looks at a demo poster,
/// holding scan recognizes it, registers it, tracks it, downloads its content and shows it on
/// the poster; looking away hides it, looking back shows it again without a new download.
/// </summary>
[Collection(SignInState.Name)]
public sealed class MainJobEndToEndTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>Metres from a poster: it then fills most of the target marker's region.</summary>
    public const float ViewDistance = 2.2f;

    [Theory]
    [InlineData("poster-01-aurora", "image")]
    [InlineData("poster-02-boulevard", "gif")]
    [InlineData("poster-03-cascade", "video")]
    [InlineData("poster-04-drift", "3d")]
    public void Holding_scan_over_a_poster_shows_its_content_on_it_until_the_camera_looks_away(string poster, string type)
    {
        using var rig = new ArSceneRig(demo.Server.SearchUrl, demo.Server.InfoUrl, demo.AccessToken, render: true, posterFolder: demo.Server.DemoPosterDirectory);
        var plane = rig.Room.Pictures.Single(p => p.Name == poster);
        var (position, yaw, pitch) = ViewOf(plane, ViewDistance);
        rig.Camera.Device.Place(position, yaw, pitch);
        rig.Camera.Start();
        Assert.True(rig.PacedUntil(() => rig.Ar.Session.DisplayedFrame is not null, 5));

        rig.Harness.Hold("ScanButton");
        Assert.True(rig.Files.runScan);
        var presenter = rig.Ar.Presenter;
        Assert.True(rig.PacedUntil(() => presenter.IsContentShown, 30), $"no {type} content shown; attempts {rig.Files.AttemptsStarted}, similarity '{rig.Screen.SimilarityLabel.Text}', error '{rig.Popups.ErrorText.Text}', target {TargetOnTheFly.curImageTarget?.GetComponent<Framelink.Platform.Ar.Components.ImageTarget>()?.Status}, root {rig.Ar.Root.ActiveSelf}, downloading {rig.Files.isDownloading}, {FilesManager.videoPath}");
        rig.Harness.Release("ScanButton");

        Assert.Equal(type, FilesManager.curType);
        Assert.Equal(type, presenter.type);
        Assert.True(rig.Ar.TargetManager.downloaded);
        Assert.False(rig.Ar.TargetManager.loadingPanel!.ActiveSelf);
        // The content sits on the tracked picture.
        var target = TargetOnTheFly.curImageTarget!;
        Assert.True(Vector3.Distance(rig.Ar.Root.LocalPosition, target.LocalPosition) < 0.05f);
        var downloads = Directory.GetFiles(ContentCache.FolderOf(rig.Persistent));
        Assert.Single(downloads);

        int settled = Framelink.Platform.Native.MemorySettle.Settled;
        rig.Camera.Device.Place(position, yaw + 100, pitch);
        Assert.True(rig.PacedUntil(() => !rig.Ar.Root.ActiveSelf, 5), "the content stayed after looking away");
        // What the content left behind goes back shortly after.
        Assert.True(rig.PacedUntil(() => Framelink.Platform.Native.MemorySettle.Settled > settled, 10), "memory was not settled after the content went");

        rig.Camera.Device.Place(position, yaw, pitch);
        Assert.True(rig.PacedUntil(() => presenter.IsContentShown, 10), "the content did not come back");
        Assert.Equal(downloads, Directory.GetFiles(ContentCache.FolderOf(rig.Persistent)));
    }

    /// <summary>A device <paramref name="distance"/> metres in front of the picture, looking straight at its centre.</summary>
    public static (Vector3 Position, float Yaw, float Pitch) ViewOf(RoomPlane plane, float distance)
    {
        var position = plane.Centre + plane.Normal * distance;
        var d = Vector3.Normalize(plane.Centre - position);
        return (position, MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI, MathF.Asin(d.Y) * 180 / MathF.PI);
    }
}
