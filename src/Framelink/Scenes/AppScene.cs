using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting.Settings;
using Framelink.Platform.Scene;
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

    /// <summary>Metres from a poster at which it fills most of the scan marker.</summary>
    public const float PosterViewDistance = 2.2f;

    public static AppScene Build(Scene scene, FramelinkSettings settings, ILoggerFactory loggers)
    {
        var app = FramelinkApp.Build(scene, settings, loggers);
        var ar = ArScene.Build(scene, app, settings, loggers, app.Backend.DemoPosterFolder);
        // A new user opening the camera in the virtual room should see a poster to scan, not a wall.
        if (ar.Session.Camera is VirtualCamera { } room && room.Room.Pictures.FirstOrDefault() is { } poster)
            room.Device.Face(poster, PosterViewDistance);
        return new AppScene(app, ar);
    }

    public void Dispose()
    {
        ar.Session.Camera.Dispose();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
    }
}
