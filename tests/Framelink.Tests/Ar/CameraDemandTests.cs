/*
 * Checks that the virtual camera runs only while the camera screen is open, and that closing the
 * screen releases the last picture. xUnit builds a new instance for each test, so the constructor
 * gives each one its own storage folder, headless host and app. The tests open and close the
 * screen through the app's controller, step the host so the scene follows, then await the
 * session's switching task before reading the camera's state. Frames come from a background
 * worker, so waits for them are bounded by real time.
 */
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Hosting;
using Framelink.Platform.Threading;
using Framelink.Scenes;
using Framelink.Settings;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>The app's camera films only while the camera screen shows.</summary>
[Collection(SignInState.Name)]
public sealed class CameraDemandTests : IAsyncDisposable
{
    readonly string storage = Directory.CreateTempSubdirectory("framelink-demand-").FullName;
    readonly HeadlessHost host = new(540, 960);
    readonly FramelinkApp app;
    readonly ArContent ar;

    public CameraDemandTests()
    {
        var settings = new FramelinkSettings { ApiHost = "http://127.0.0.1:1", StorageRoot = storage, Camera = "virtual" };
        app = FramelinkApp.Build(host.Scene, settings);
        ar = ArScene.Build(host.Scene, app, settings, NullLoggerFactory.Instance);
        host.Step();
    }

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        // The app goes first because its storage root is this folder; a folder that still cannot
        // be deleted does not fail the test.
        try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
    }

    /// <summary>
    /// Reads the switching task afresh on each call, so call it after the step that changes the
    /// demand. A switch that hangs ends in a TimeoutException after ten seconds.
    /// </summary>
    async Task Switched() => await ar.Session.Demand.Switching.WaitAsync(TimeSpan.FromSeconds(10));

    [Fact]
    public async Task The_camera_runs_while_the_camera_screen_shows_and_stops_when_it_closes()
    {
        var camera = ar.Session.Camera;
        await Switched();
        Assert.False(camera.IsRunning);
        Assert.DoesNotContain("Camera: virtual room", BackgroundWork.Running);

        app.Controller.OpenUI();
        app.Controller.OnOpenCameraClick();
        Assert.True(host.RunUntil(() => app.Nodes.Camera.Panel.ActiveInHierarchy, 5));
        await Switched();
        Assert.True(camera.IsRunning);
        Assert.Contains("Camera: virtual room", BackgroundWork.Running);
        // A missing frame counts as sequence 0, so the first frame must have a higher number to
        // pass.
        var before = camera.LatestFrame?.Sequence ?? 0;
        Assert.True(SpinWait.SpinUntil(() => (camera.LatestFrame?.Sequence ?? 0) > before, TimeSpan.FromSeconds(30)), "no new frame after the screen opened");

        app.Controller.OnOpenMainPanelClick();
        Assert.True(host.RunUntil(() => !app.Nodes.Camera.Panel.ActiveInHierarchy, 5));
        await Switched();
        Assert.False(camera.IsRunning);
        Assert.DoesNotContain("Camera: virtual room", BackgroundWork.Running);
    }

    [Fact]
    public async Task A_stopped_camera_leaves_no_picture_held_and_the_next_opening_shows_a_new_one()
    {
        var session = ar.Session;
        app.Controller.OpenUI();
        app.Controller.OnOpenCameraClick();
        Assert.True(InRealTime(() => session.DisplayedFrame is not null), "no camera frame was shown");
        Assert.True(session.CameraTexture.Width > 1);
        var shown = session.DisplayedFrame!;

        app.Controller.OnOpenMainPanelClick();
        await Switched();
        Assert.True(InRealTime(() => session.DisplayedFrame is null), "the last frame stayed held");
        Assert.Equal((1, 1), (session.CameraTexture.Width, session.CameraTexture.Height));
        Assert.Null(session.View!.Background);
        // The test never retained this frame itself, so a refused retain shows that the session's
        // own hold is gone too.
        Assert.False(shown.TryRetain(), "the frame shown last was not let go of");

        app.Controller.OnOpenCameraClick();
        Assert.True(InRealTime(() => session.DisplayedFrame is not null), "no frame after the camera opened again");
        // The texture object survives the stop: it shrinks to 1 by 1 and is filled again on
        // reopening.
        Assert.Same(session.CameraTexture, session.View.Background);
        Assert.True(session.CameraTexture.Width > 1);

        app.Controller.OnOpenMainPanelClick();
        Assert.True(InRealTime(() => session.DisplayedFrame is null));
    }

    // The camera films on a worker in real time, so frames are stepped until it has, within a limit.
    bool InRealTime(Func<bool> condition)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(20)) return false;
            host.Step();
        }
        return true;
    }
}
