using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Settings;
using Framelink.Platform.Localization;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Shell;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink;

/// <summary>
/// Builds the whole app into a scene: the stores under the storage root, the canvas with every
/// screen, and the screen controller with its references. With no API host configured it first
/// starts the companion backend in this process and points every address at it.
/// Dispose it when the app closes (it stops an embedded backend).
/// </summary>
public sealed class FramelinkApp : IAsyncDisposable
{
    public const string ControllerNodeName = "UiController";

    IAsyncDisposable? ownedBackend;

    FramelinkApp(UiController controller, BackendAddresses backend, AppDirectories directories, PreferencesStore preferences, ObjectStore objects)
    {
        Controller = controller;
        Backend = backend;
        Directories = directories;
        Preferences = preferences;
        Objects = objects;
    }

    public UiController Controller { get; }
    public BackendAddresses Backend { get; }
    public AppDirectories Directories { get; }
    public PreferencesStore Preferences { get; }
    public ObjectStore Objects { get; }

    /// <summary>True when the backend runs inside this process.</summary>
    public bool EmbeddedBackend => ownedBackend is not null;

    /// <param name="scene">An empty scene of a host; its screen size decides the layout scale.</param>
    /// <param name="backend">Addresses to use instead of the settings (tests); null follows the settings.</param>
    public static FramelinkApp Build(Scene scene, FramelinkSettings settings, ILoggerFactory? logging = null, BackendAddresses? backend = null)
    {
        logging ??= NullLoggerFactory.Instance;
        var log = logging.CreateLogger("Framelink");
        var directories = AppDirectories.Create(settings.StorageRoot);
        var preferences = new PreferencesStore(directories.Root, [UiController.RefreshTokenKey], log);
        var objects = new ObjectStore(directories.Root, log);

        IAsyncDisposable? owned = null;
        if (backend is null)
        {
            if (string.IsNullOrWhiteSpace(settings.ApiHost))
            {
                var embedded = Embedded.Start(directories, settings, logging);
                owned = embedded.Owner;
                backend = embedded.Addresses;
                log.LogInformation("No API host is set; the companion backend runs in this process at {Url}", backend.BaseUrl);
            }
            else backend = BackendAddresses.FromSettings(settings);
        }

        if (scene.Services.Get<Font>() is null) scene.Services.Set(Fonts.Shared.Regular);
        EventSystem.For(scene);
        var camera = scene.FindComponent<Camera3D>() ?? scene.CreateNode("Main Camera").AddComponent<Camera3D>();
        camera.ClearColor = Color.FromHex("#0B0C10");
        if (scene.Services.Get<IScreen>() is { Width: > 0, Height: > 0 } screen) camera.Aspect = (float)screen.Width / screen.Height;

        var canvasNode = scene.CreateNode("Canvas");
        canvasNode.AddComponent<Canvas>();
        var scaler = canvasNode.AddComponent(new CanvasScaler { MatchWidthOrHeight = 0 });

        var uic = new UiController
        {
            baseUrl = backend.BaseUrl,
            client_id = settings.ClientId,
            client_secret = settings.ClientSecret,
            shareLink = settings.ShareLink,
            preferences = preferences,
            objectStore = objects,
            device = DeviceIdentity.Load(directories.Root),
            localizer = new Localizer(settings.Language, logger: log),
            log = log,
            canvasScaler = scaler,
            mainCamera = camera,
        };
        ShellScene.Build(scene, canvasNode, uic, backend.LatestCode);
        scene.CreateNode(ControllerNodeName).AddComponent(uic);
        return new FramelinkApp(uic, backend, directories, preferences, objects) { ownedBackend = owned };
    }

    public async ValueTask DisposeAsync()
    {
        if (ownedBackend is { } b)
        {
            ownedBackend = null;
            await b.DisposeAsync();
        }
    }
}
