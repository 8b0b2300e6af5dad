/*
 * Runs the scan in a real, hidden window and checks the drawn pixels, not just the scene state. It
 * builds the app on the window's scene, points a virtual camera at a poster, opens the camera
 * screen, reads the middle of the frame, scans, and reads it again. Real frames and the wall clock
 * take the place of the headless host, so the waits have generous limits.
 */
using System.Diagnostics;
using Framelink.Ar;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;
using static Framelink.Tests.WindowFrames;

namespace Framelink.Tests.Ar;

/// <summary>The whole app in a real window under Xvfb: the scan shows the content on the poster in the drawn frame.</summary>
[Collection(SignInState.Name)]
public sealed class WindowScanTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    // Ceilings, not measurements: each wait ends as soon as the window shows what it waits for,
    // and a loaded machine may take many times the usual.
    const double Limit = 30, ScanLimit = 120;

    [Fact]
    public async Task In_the_window_a_held_scan_draws_the_content_over_the_poster()
    {
        // The window needs a display when it is created. Disposal runs in reverse order, so the
        // window closes before the display goes away.
        using var display = new XvfbDisplay();
        using var window = new WindowHost(540, 960, hidden: true);
        var storage = Directory.CreateTempSubdirectory("framelink-window-").FullName;
        await using var app = FramelinkApp.Build(window.Scene, new FramelinkSettings { ApiHost = demo.Server.BaseUrl, StorageRoot = storage });
        var room = VirtualRoom.Create(NullLogger.Instance);
        room.HangPicturesFrom(demo.Server.DemoPosterDirectory);
        using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
        var dirs = app.Directories;
        var ar = ArScene.Attach(window.Scene, app, camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, app.Backend.SearchUrl, app.Backend.InfoUrl), NullLoggerFactory.Instance);
        ArSceneRig.ResetStatics();
        try
        {
            var (position, yaw, pitch) = MainJobEndToEndTests.ViewOf(room.Pictures.Single(p => p.Name == "poster-01-aurora"), MainJobEndToEndTests.ViewDistance);
            camera.Device.Place(position, yaw, pitch);
            camera.Start();
            window.RunFrame();
            UiController.access_token = demo.AccessToken;
            app.Controller.OpenUI();
            app.Controller.OnOpenCameraClick();
            Assert.True(Frames(window, () => app.Controller.cameraPanel.ActiveInHierarchy && ar.Session.DisplayedFrame is not null, Limit));
            // The condition never holds, so this lets 0.6 s pass. The first picture is then taken
            // of a screen that has settled, not one still changing.
            Frames(window, () => false, 0.6);
            var before = Centre(window);

            ar.Files.OnScanButtonHold();
            Assert.True(Frames(window, () => ar.Presenter.IsContentShown, ScanLimit), $"no content; attempts {ar.Files.AttemptsStarted}, error '{app.Controller.errorText.Text}'");
            ar.Files.OnScenButtonUp();
            Frames(window, () => false, 0.3);

            // The content picture now covers the middle of the poster in the drawn frame.
            var after = Centre(window);
            // The two pictures come from the same place with the camera unmoved, so a clear mean
            // difference has to come from the content drawn there.
            Assert.True(MeanDifference(before, after) > 20, $"the frame's middle barely changed ({MeanDifference(before, after):0.0})");
            Assert.Equal("image", FilesManager.curType);
        }
        finally
        {
            // The token and the scene's statics outlive the test, so they are cleared even when an
            // assertion fails.
            UiController.access_token = null;
            ArSceneRig.ResetStatics();
        }
    }

    /// <summary>
    /// Reads 140 by 160 pixels from (200, 400), whose middle is (270, 480), the centre of the 540
    /// by 960 window. A frame is drawn first, so the pixels show the current state.
    /// </summary>
    static Texture Centre(WindowHost window)
    {
        var t = new Texture(1, 1);
        window.RunFrame();
        window.ReadPixels(200, 400, 140, 160, t);
        return t;
    }
}
