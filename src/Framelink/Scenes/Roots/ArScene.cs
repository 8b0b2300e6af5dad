using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Settings;
using Framelink.Shell;
using Microsoft.Extensions.Logging;

namespace Framelink.Scenes;

/// <summary>
/// Adds the main job to the app built by <see cref="FramelinkApp"/>: the camera from the
/// settings, the AR side attached to the camera screen's nodes (<see cref="CameraScreenNodes"/>),
/// and the screen controller's hooks (the recorder flag on the camera screen, the reset of
/// "OpenMainPanel", a removed surface character).
/// </summary>
public static class ArScene
{
    /// <summary>Metres from a poster at which it fills most of the scan marker.</summary>
    public const float PosterViewDistance = 2.2f;

    /// <summary>
    /// Builds the main job without waiting for the backend: an embedded backend may still be
    /// starting while the first frames draw. Once it listens, the scan gets its addresses and
    /// the virtual room hangs the backend's demo posters (fetched over HTTP from a backend
    /// elsewhere), with the device facing the first, unless the settings name a poster folder.
    /// </summary>
    public static ArContent Build(Scene scene, FramelinkApp app, FramelinkSettings settings, ILoggerFactory loggers)
    {
        var camera = CameraSourceFactory.Open(new CameraSettings
        {
            Source = settings.Camera,
            HorizontalFovDegrees = settings.WebcamFieldOfView,
            PosterFolder = settings.Posters,
        }, loggers);
        var paths = new ArContentSettings(app.Directories.AppFilesPath, app.Directories.PersistentDataPath, "", "");
        var ar = Attach(scene, app, camera, paths, loggers);
        // The camera films only while the camera screen shows (the screen's own hide and show).
        app.Nodes.Camera.Panel.AddComponent(new CameraUser(ar.Session.Demand));
        ar.Session.Demand.Settle();
        ar.Session.SharpDisplay = true;
        // Moving through the virtual room (Alt + drag, Alt + W/A/S/D, wheel) works on the camera screen only.
        if (camera is VirtualCamera virtualCamera)
            app.Nodes.Camera.Panel.AddComponent(new VirtualDeviceControls(virtualCamera));
        BackgroundWork.Wait("Backend addresses", () => app.BackendReady).ThenOnMainThread(scene.Dispatcher, t =>
        {
            if (!t.IsCompletedSuccessfully) return;
            ar.Files.url_search = t.Result.SearchUrl;
            ar.Files.url_info = t.Result.InfoUrl;
            ar.Files.url_upload = t.Result.UploadUrl;
            ar.Files.url_update = t.Result.UpdateUrl;
            ar.Files.url_file_upload = t.Result.FileUploadUrl;
            ar.Files.url_obj_update = t.Result.ObjectUpdateUrl;
        });
        BackgroundWork.Wait("Demo posters", async () =>
        {
            var backend = await app.BackendReady;
            // A new user opening the camera in the virtual room should see a poster to scan, not a wall.
            if (camera is not VirtualCamera room) return 0;
            // Posters are large pictures: they are hung once the camera is first needed, not kept from start.
            await ar.Session.Demand.FirstNeeded;
            if (settings.Posters.Length == 0)
            {
                var folder = backend.DemoPosterFolder;
                if (folder.Length == 0)
                {
                    // A backend elsewhere hands its demo posters over HTTP.
                    folder = Path.Combine(app.Directories.AppFilesPath, "demo-posters");
                    await DemoPosterFetch.IntoAsync(backend.BaseUrl, folder, loggers.CreateLogger("Framelink.Ar"));
                }
                if (Directory.Exists(folder)) room.Room.HangPicturesFrom(folder);
            }
            if (room.Room.Pictures.FirstOrDefault() is { } poster) room.Device.Face(poster, PosterViewDistance);
            return room.Room.Pictures.Count();
        });
        return ar;
    }

    /// <summary>
    /// Builds the AR side on <paramref name="camera"/> into the scene <paramref name="app"/> was
    /// built into, attaches it to the camera screen's controls and connects it to the controller.
    /// </summary>
    public static ArContent Attach(Scene scene, FramelinkApp app, ICameraSource camera, ArContentSettings paths, ILoggerFactory loggers)
    {
        var uic = app.Controller;
        var nodes = app.Nodes;
        var screen = nodes.Camera;
        var ar = ArContentBuilder.Build(scene, screen.ImageTracker, camera, paths, loggers);
        if (screen.Ui.GetComponent<Framelink.Ar.VideoMute>() is { } mute)
            mute.player = ar.Presenter.player;
        var files = ar.Files;
        screen.ScanButton.files = files;
        screen.Shutter.OnClick.Add(files.CaptureNewAndOpenWindows);
        var torchFace = screen.Torch.Node.GetComponent<Image>();
        var torchOff = torchFace?.Color ?? Palette.CameraControl;
        screen.Torch.OnClick.Add(() =>
        {
            ar.Session.SetTorch(!ar.Session.TorchOn);
            // Lit in the accent while the torch is on, as every toggled control is.
            if (torchFace is not null) torchFace.Color = ar.Session.TorchOn ? Palette.Accent : torchOff;
        });

        files.shorRect = screen.ShorRect;
        files.previewRect = screen.PreviewRect;
        files.scanningImage = screen.ScanningImage;
        files.cameraPanel = screen.Panel;
        files.img = screen.RecognizedPicture;
        files.textPercent = screen.SimilarityLabel;
        files.Overlay = nodes.Overlay;
        files.errorPopup = nodes.Popups.ErrorPopup;
        files.errorText = nodes.Popups.ErrorText;
        files.chooseFromGalleryOrCamPopup = nodes.Popups.GalleryChoice;
        files.previewImage = uic.previewImage;
        files.previewTargetPanel = uic.targetPreviewPanel;
        files.newTargetPanel = uic.newTargetPanel;
        files.background = nodes.Background;

        var watcher = ar.Watcher;
        watcher.shorRect = screen.ShorRect;
        watcher.previewRect = screen.PreviewRect;
        watcher.CameraUi = screen.Ui;
        watcher.CameraPanel = screen.Panel;
        watcher.scanFrame = screen.ScanningImage;
        PlacementScreen.Build(scene, uic, ar);

        files.uiController = uic;
        files.uploadProgress = scene.FindComponent<Authoring.UploadProgressView>();
        if (uic.targetConstructor is { } constructor) ConstructorScreen.AttachCapture(constructor, files, ar.Watcher);
        if (uic.nativeServices is { } native) native.Camera = ar.Session.Camera;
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
