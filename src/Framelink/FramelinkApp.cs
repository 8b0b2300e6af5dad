using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Localization;
using Framelink.Platform.Native;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink;

/// <summary>
/// Builds the whole app into a scene: the stores under the storage root, the canvas with every
/// screen, and the screen controller with its references. With no API host configured it starts
/// the companion backend in this process, on a worker, while the first frames are drawn; the
/// controller's requests wait for it, and its address reaches the main thread through the
/// scene's dispatcher. Dispose the app when it closes (it stops an embedded backend).
/// </summary>
public sealed class FramelinkApp : IAsyncDisposable
{
    public const string ControllerNodeName = "UiController";

    /// <summary>The C allocator's arenas for the whole process (its default is eight per core).</summary>
    public const int NativeArenas = 2;

    readonly Task<RunningBackend> backend;
    int disposed;

    FramelinkApp(UiController controller, ShellNodes nodes, Task<RunningBackend> backend, AppDirectories directories,
        PreferencesStore preferences, ObjectStore objects)
    {
        Controller = controller;
        Nodes = nodes;
        this.backend = backend;
        Directories = directories;
        Preferences = preferences;
        Objects = objects;
    }

    public UiController Controller { get; }
    public ShellNodes Nodes { get; }
    public AppDirectories Directories { get; }
    public PreferencesStore Preferences { get; }
    public ObjectStore Objects { get; }

    /// <summary>Completes with the backend's addresses once it listens; read them from here to keep the first frames from waiting.</summary>
    public Task<BackendAddresses> BackendReady => backend.ContinueWith(t => t.GetAwaiter().GetResult().Addresses, TaskScheduler.Default);

    /// <summary>The backend's addresses; for an embedded backend still starting, this waits until it listens.</summary>
    public BackendAddresses Backend => backend.GetAwaiter().GetResult().Addresses;

    /// <summary>True when the backend runs inside this process (waits for it like <see cref="Backend"/>).</summary>
    public bool EmbeddedBackend => backend.GetAwaiter().GetResult().Owner is not null;

    /// <param name="scene">An empty scene of a host; its screen size decides the layout scale.</param>
    /// <param name="addresses">Addresses to use instead of the settings (tests); null follows the settings.</param>
    public static FramelinkApp Build(Scene scene, FramelinkSettings settings, ILoggerFactory? logging = null, BackendAddresses? addresses = null)
    {
        logging ??= NullLoggerFactory.Instance;
        var log = logging.CreateLogger("Framelink");
        // Hosts other than the app's own entry (which asks first thing): before the backend's, the
        // camera's and the players' threads start, where the C library still takes it (see NativeHeap).
        NativeHeap.LimitArenas(NativeArenas);
        var directories = AppDirectories.Create(settings.StorageRoot);
        var backend = addresses is null && string.IsNullOrWhiteSpace(settings.ApiHost)
            ? BackgroundWork.Run("Embedded backend start", () => Embedded.Start(directories, settings, logging))
            : Task.FromResult(new RunningBackend(addresses ?? BackendAddresses.FromSettings(settings), null));

        var preferences = new PreferencesStore(directories.Root, [UiController.RefreshTokenKey], log);
        var objects = new ObjectStore(directories.Root, log);

        if (scene.Services.Get<Font>() is null) scene.Services.Set(Fonts.Shared.Regular);
        EventSystem.For(scene);
        var camera = scene.FindComponent<Camera3D>() ?? scene.CreateNode("Main Camera").AddComponent<Camera3D>();
        camera.ClearColor = Color.FromHex("#0B0C10");
        if (scene.Services.Get<IScreen>() is { Width: > 0, Height: > 0 } screen) camera.Aspect = (float)screen.Width / screen.Height;

        if (settings.RequestTimeoutSeconds is > 0 and var limit) Platform.Net.WebClient.Timeout = TimeSpan.FromSeconds(limit);

        // Authorized requests carry the token of the signed-in user.
        BackendRequest.TokenSource = () => UiController.access_token;

        var canvasNode = scene.CreateNode("Canvas");
        var mainCanvas = canvasNode.AddComponent(new Canvas { MaxAspect = PillarboxBackdrop.ColumnAspect, Backdrop = PillarboxBackdrop.Shade });
        canvasNode.AddComponent(new PillarboxBackdrop { canvas = mainCanvas });
        var scaler = canvasNode.AddComponent(new CanvasScaler { MatchWidthOrHeight = 0 });

        var uic = new UiController
        {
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
        bool embedded = !backend.IsCompleted;
        Func<string, string?>? latestCode = embedded ? null : backend.Result.Addresses.LatestCode;
        var nodes = ShellScene.Build(scene, canvasNode, uic, embedded || latestCode is not null ? email => latestCode?.Invoke(email) : null);
        uic.nativeServices ??= scene.FindComponent<NativeServices>() ?? NativeServices.Create(canvasNode, directories, log: log);

        if (embedded)
        {
            var ready = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            uic.backendReady = ready.Task;
            backend.ThenOnMainThread(scene.Dispatcher, t =>
            {
                if (t.IsCompletedSuccessfully)
                {
                    var a = t.Result.Addresses;
                    uic.baseUrl = a.BaseUrl;
                    latestCode = a.LatestCode;
                    log.LogInformation("No API host is set; the companion backend runs in this process at {Url}", a.BaseUrl);
                    ready.SetResult();
                }
                else
                {
                    var error = t.Exception?.GetBaseException() ?? new InvalidOperationException("The companion backend did not start.");
                    log.LogError(error, "The companion backend could not start");
                    ready.SetException(error);
                }
            });
        }
        else uic.baseUrl = backend.Result.Addresses.BaseUrl;

        scene.CreateNode(ControllerNodeName).AddComponent(uic);
        return new FramelinkApp(uic, nodes, backend, directories, preferences, objects);
    }

    public async ValueTask DisposeAsync()
    {
        if (Interlocked.Exchange(ref disposed, 1) == 1) return;
        IAsyncDisposable? owner;
        try
        {
            owner = (await backend).Owner;
        }
        catch (Exception)
        {
            return; // it never started: nothing to stop
        }
        if (owner is not null) await owner.DisposeAsync();
    }
}
