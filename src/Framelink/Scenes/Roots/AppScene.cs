using Framelink.Platform.Native;
using Framelink.Platform.Scene;
using Framelink.Settings;
using Microsoft.Extensions.Logging;

namespace Framelink.Scenes;

/// <summary>
/// Builds the scene the app shows — the shell (sign-in, main panel, popups) and the main job on
/// the camera screen — and owns what they started: the embedded backend and the camera.
/// </summary>
public sealed class AppScene : IDisposable
{
    readonly FramelinkApp app;
    readonly ArContent ar;

    AppScene(FramelinkApp app, ArContent ar)
    {
        this.app = app;
        this.ar = ar;
    }

    public FramelinkApp App => app;
    public ArContent Ar => ar;

    public static AppScene Build(Scene scene, FramelinkSettings settings, ILoggerFactory loggers)
    {
        var app = FramelinkApp.Build(scene, settings, loggers);
        var ar = ArScene.Build(scene, app, settings, loggers);
        // Start-up leaves the C allocator holding what the first screens and the backend freed; a
        // few seconds after the backend is up, that goes back.
        BackgroundWork.Wait("Settling after start", async () =>
        {
            await app.BackendReady;
            await Task.Delay(TimeSpan.FromSeconds(5));
            NativeHeap.Trim();
        });
        return new AppScene(app, ar);
    }

    public void Dispose()
    {
        ar.Session.Camera.Dispose();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
