using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Hosting.Settings;
using Framelink.Platform.Scene;
using Framelink.Shell;
using Microsoft.Extensions.Logging;

namespace Framelink.Scenes;

/// <summary>
/// Adds the main job to the app built by <see cref="FramelinkApp"/>: the camera from the
/// settings, the AR side and the camera screen's controls under the shell's camera screen, and
/// the screen controller's hooks (the recorder flag on the camera screen, the reset of
/// "OpenMainPanel", a removed surface character).
/// </summary>
public static class ArScene
{
    /// <param name="posterFolder">Pictures hung in the virtual room; null hangs the embedded backend's demo posters (none with a remote backend).</param>
    public static ArContent Build(Scene scene, FramelinkApp app, FramelinkSettings settings, ILoggerFactory loggers, string? posterFolder = null)
    {
        posterFolder ??= app.EmbeddedBackend ? DemoPosterFolder(app.Directories) : "";
        var camera = CameraSourceFactory.Open(new CameraSettings
        {
            Source = settings.Camera,
            HorizontalFovDegrees = settings.WebcamFieldOfView,
            PosterFolder = posterFolder,
        }, loggers);
        var paths = new ArContentSettings(app.Directories.AppFilesPath, app.Directories.PersistentDataPath, app.Backend.SearchUrl, app.Backend.InfoUrl);
        return Attach(scene, app.Controller, camera, paths, loggers);
    }

    /// <summary>Where the embedded backend writes its demo posters, under its data folder.</summary>
    public static string DemoPosterFolder(Platform.Storage.AppDirectories directories) =>
        Path.Combine(directories.Root, Embedded.DataFolderName, "demo-posters");

    /// <summary>Builds the AR side on <paramref name="camera"/> into a scene the shell was built into, and connects it to the controller.</summary>
    public static ArContent Attach(Scene scene, UiController uic, ICameraSource camera, ArContentSettings paths, ILoggerFactory loggers)
    {
        var ar = ArContentBuilder.Build(scene, camera, paths, loggers);
        var fonts = new AppFonts(Fonts.Shared.Regular, Fonts.Shared.Bold);
        CameraScreenBuilder.Build(scene, ar, fonts, new CameraScreenActions(Back: uic.OnOpenMainPanelClick, ModeClick: uic.OnCameraModeClick));

        var files = ar.Files;
        files.Overlay = uic.Overlay;
        files.errorPopup = uic.errorPopup;
        files.errorText = uic.errorText;
        files.chooseFromGalleryOrCamPopup = uic.chooseFromGalleryOrCamPopup;
        files.previewImage ??= uic.previewImage;
        files.previewTargetPanel ??= uic.targetPreviewPanel;
        files.newTargetPanel ??= uic.newTargetPanel;
        files.background = uic.background;

        uic.CameraRecorderChanged += on => ar.Watcher.isRecorderActive = on;
        uic.SurfaceCharacterRemoved += () => ar.TargetManager.character = false;
        uic.MainPanelReset += () =>
        {
            files.curPreviewPath = null;
            files.curTexturePath = null;
            files.curTexture = null;
            var root = ar.Root;
            root.SetParent(null);
            ar.TargetManager.surface = false;
            root.SetActive(false);
            root.LocalPosition = Vector3.Zero;
            root.LocalEulerAngles = Vector3.Zero;
        };
        return ar;
    }
}
