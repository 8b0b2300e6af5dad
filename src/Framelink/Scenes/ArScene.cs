using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Virtual;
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
    /// <summary>Metres from a poster at which it fills most of the scan marker.</summary>
    public const float PosterViewDistance = 2.2f;

    /// <summary>
    /// Builds the main job without waiting for the backend: an embedded backend may still be
    /// starting while the first frames draw. Once it listens, the scan gets its addresses and
    /// the virtual room hangs the backend's demo posters, with the device facing the first.
    /// </summary>
    public static ArContent Build(Scene scene, FramelinkApp app, FramelinkSettings settings, ILoggerFactory loggers)
    {
        var camera = CameraSourceFactory.Open(new CameraSettings
        {
            Source = settings.Camera,
            HorizontalFovDegrees = settings.WebcamFieldOfView,
        }, loggers);
        var paths = new ArContentSettings(app.Directories.AppFilesPath, app.Directories.PersistentDataPath, "", "");
        var ar = Attach(scene, app.Controller, camera, paths, loggers);
        // Moving through the virtual room (Alt + drag, Alt + W/A/S/D, wheel) works on the camera screen only.
        if (camera is VirtualCamera virtualCamera)
            (scene.Find("cameraPanel") ?? ar.Session.Node).AddComponent(new VirtualDeviceControls(virtualCamera));
        app.BackendReady.ContinueWith(t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            var backend = t.Result;
            // A new user opening the camera in the virtual room should see a poster to scan, not a wall.
            if (camera is VirtualCamera room && backend.DemoPosterFolder.Length > 0)
            {
                room.Room.HangPicturesFrom(backend.DemoPosterFolder);
                if (room.Room.Pictures.FirstOrDefault() is { } poster) room.Device.Face(poster, PosterViewDistance);
            }
            scene.Dispatcher.Post(() =>
            {
                ar.Files.url_search = backend.SearchUrl;
                ar.Files.url_info = backend.InfoUrl;
            });
        }, TaskScheduler.Default);
        return ar;
    }

    /// <summary>Builds the AR side on <paramref name="camera"/> into a scene the shell was built into, and connects it to the controller.</summary>
    public static ArContent Attach(Scene scene, UiController uic, ICameraSource camera, ArContentSettings paths, ILoggerFactory loggers)
    {
        var ar = ArContentBuilder.Build(scene, camera, paths, loggers);
        var fonts = Fonts.Shared;
        CameraScreenBuilder.Build(scene, ar, fonts, new CameraScreenActions(Back: uic.OnOpenMainPanelClick, ModeClick: uic.OnCameraModeClick));

        if (scene.FindComponent<Framelink.Ar.VideoMute>() is { } mute)
            mute.preferences = uic.preferences;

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
