using Framelink.Platform.Hosting.Settings;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Framelink.Scenes;

/// <summary>Builds the scene the app shows and owns what it started (the embedded backend, workers).</summary>
public sealed class AppScene : IDisposable
{
    AppScene() { }

    public static AppScene Build(Scene scene, FramelinkSettings settings, AppFonts fonts, AppDirectories dirs, ILoggerFactory loggers)
    {
        ShowcaseScene.Build(scene, fonts);
        return new AppScene();
    }

    public void Dispose() { }
}
