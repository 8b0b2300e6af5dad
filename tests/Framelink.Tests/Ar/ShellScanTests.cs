/*
 * Runs the main job through the whole app shell: from the camera action, over a held scan button,
 * to the content on screen and back to the main panel. The demo server supplies the backend and
 * the posters, which hang in a virtual room that a virtual camera looks at. The scene is attached
 * and its statics reset before the first frame, and the scan itself runs on paced frames because
 * it waits for real requests and picture analysis.
 */
using Framelink.Ar;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting.Software;
using Framelink.Scenes;
using Framelink.Shell;
using Framelink.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>The main job inside the whole app: the shell's camera screen, its controller's actions and the real backend.</summary>
[Collection(SignInState.Name)]
public sealed class ShellScanTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task From_the_camera_action_a_held_scan_shows_the_content_and_back_resets_it()
    {
        await using var shell = new ShellFixture(demo.Server.BaseUrl, start: false);
        using var renderer = new SoftwareRenderer();
        shell.Host.Renderer = renderer;
        var room = VirtualRoom.Create(NullLogger.Instance);
        room.HangPicturesFrom(demo.Server.DemoPosterDirectory);
        using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
        var dirs = shell.App.Directories;
        var ar = ArScene.Attach(shell.Host.Scene, shell.App, camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, shell.App.Backend.SearchUrl, shell.App.Backend.InfoUrl), NullLoggerFactory.Instance);
        ArSceneRig.ResetStatics();
        shell.Host.Step();
        UiController.access_token = demo.AccessToken;

        var plane = room.Pictures.Single(p => p.Name == "poster-02-boulevard");
        var (position, yaw, pitch) = MainJobEndToEndTests.ViewOf(plane, MainJobEndToEndTests.ViewDistance);
        camera.Device.Place(position, yaw, pitch);
        // The camera is placed before it starts, so its first pictures already show the chosen
        // poster.
        camera.Start();

        shell.Uic.OpenUI();
        shell.Uic.OnOpenCameraClick();
        shell.RunSeconds(0.6);
        Assert.True(shell.Shown("cameraPanel"));
        Assert.True(shell.Shown("ImageTracker"));
        Assert.True(ar.Watcher.isRecorderActive);

        // The pacer counts app and wall time from its construction, so it is made just before the
        // scan and not before the unpaced RunSeconds above.
        var paced = new PacedFrames(shell.Host);
        shell.Harness.Hold("ScanButton");
        Assert.True(paced.Until(() => ar.Presenter.IsContentShown, 30), $"no content; attempts {ar.Files.AttemptsStarted}, error '{shell.Uic.errorText.Text}'");
        shell.Harness.Release("ScanButton");
        Assert.Equal("gif", FilesManager.curType);

        shell.Harness.Click("OnOpenMainPanelClick");
        shell.RunSeconds(0.7);
        Assert.False(shell.Shown("cameraPanel"));
        Assert.False(ar.Root.ActiveSelf);
        Assert.False(ar.Watcher.isRecorderActive);
        // Leaving the screen must drop the texture as well as hide the root and stop the recorder,
        // or the next visit would start with old content.
        Assert.Null(ar.Files.curTexture);
    }
}
