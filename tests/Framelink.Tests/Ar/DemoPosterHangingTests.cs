/*
 * Checks that the virtual room stays without posters after the backend is ready and gets them once
 * the camera screen opens. The app and the AR scene are built against the real demo server, and
 * the room is read from the session's camera.
 */
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Scenes;
using Framelink.Settings;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>The virtual room gets the backend's demo posters when the camera is first needed, not at start.</summary>
[Collection(SignInState.Name)]
public sealed class DemoPosterHangingTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task The_demo_posters_hang_once_the_camera_screen_first_opens()
    {
        var storage = Directory.CreateTempSubdirectory("framelink-posters-").FullName;
        var host = new HeadlessHost(540, 960);
        var settings = new FramelinkSettings { ApiHost = demo.Server.BaseUrl, StorageRoot = storage, Camera = "virtual" };
        var app = FramelinkApp.Build(host.Scene, settings);
        // Declared outside the try so that the cleanup can tell whether the scene was built at
        // all.
        ArContent? ar = null;
        try
        {
            ar = ArScene.Build(host.Scene, app, settings, NullLoggerFactory.Instance);
            var room = ((VirtualCamera)ar.Session.Camera).Room;
            await app.BackendReady.WaitAsync(TimeSpan.FromSeconds(10));
            // Waiting for the backend and then running the scene for a second gives an early fetch
            // time to show itself, so the empty room means something.
            host.RunSeconds(1);
            Assert.Empty(room.Pictures);

            app.Controller.OpenUI();
            app.Controller.OnOpenCameraClick();
            // The posters come from the backend on other threads: a ceiling of real time, not of frames.
            Assert.True(SpinWait.SpinUntil(() => { host.Step(); return room.Pictures.Any(); }, TimeSpan.FromSeconds(30)), "no poster was hung when the camera screen opened");
        }
        finally
        {
            if (ar is not null)
            {
                // A camera switch may still be under way when the test ends; it must finish before
                // the camera is disposed.
                await ar.Session.Demand.Switching.WaitAsync(TimeSpan.FromSeconds(10));
                ar.Session.Camera.Dispose();
            }
            await app.DisposeAsync();
            try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
        }
    }
}
