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
        try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
    }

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
        var before = camera.LatestFrame?.Sequence ?? 0;
        Assert.True(SpinWait.SpinUntil(() => (camera.LatestFrame?.Sequence ?? 0) > before, TimeSpan.FromSeconds(5)), "no new frame after the screen opened");

        app.Controller.OnOpenMainPanelClick();
        Assert.True(host.RunUntil(() => !app.Nodes.Camera.Panel.ActiveInHierarchy, 5));
        await Switched();
        Assert.False(camera.IsRunning);
        Assert.DoesNotContain("Camera: virtual room", BackgroundWork.Running);
    }
}
