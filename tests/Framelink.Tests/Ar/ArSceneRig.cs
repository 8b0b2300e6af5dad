using System.Diagnostics;
using Framelink.Ar;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Software;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>
/// The whole app on its camera screen in a headless host with a temp data root: the app and its
/// AR side are built as the app builds them, against the given addresses, with the virtual room
/// as the camera (not started: tests capture frames or start it), and the camera screen opened
/// through the controller's action. Resets the process-wide state of the scan before building.
/// </summary>
public sealed class ArSceneRig : IDisposable
{
    PacedFrames? paced;

    public ArSceneRig(string searchUrl, string infoUrl, string? token = null, bool render = false, string? posterFolder = null)
    {
        Root = Directory.CreateTempSubdirectory("framelink-scan-").FullName;
        ResetStatics();

        if (render) Renderer = new SoftwareRenderer();
        Host = new HeadlessHost { Renderer = Renderer };
        Harness = new SceneHarness(Host);
        Room = VirtualRoom.Create(NullLogger.Instance);
        if (posterFolder is not null) Room.HangPicturesFrom(posterFolder);
        Camera = new VirtualCamera(Room, new VirtualCameraOptions { NoiseSigma = 1.0 }, NullLogger.Instance);
        UiController.access_token = token ?? "test-token";
        var origin = new Uri(searchUrl).GetLeftPart(UriPartial.Authority);
        App = FramelinkApp.Build(Host.Scene, new FramelinkSettings { ApiHost = origin, StorageRoot = Root }, addresses:
            BackendAddresses.FromSettings(new FramelinkSettings { ApiHost = origin, SearchUrl = searchUrl, InfoUrl = infoUrl }));
        AppFiles = App.Directories.AppFilesPath;
        Persistent = App.Directories.PersistentDataPath;
        Ar = ArScene.Attach(Host.Scene, App, Camera, new ArContentSettings(AppFiles, Persistent, searchUrl, infoUrl), NullLoggerFactory.Instance);
        Host.Step();
        App.Controller.OpenUI();
        App.Controller.OnOpenCameraClick();
        // The transition fades to white, opens the screen, then fades out again.
        if (!Host.RunUntil(() => Screen.Panel.ActiveInHierarchy && App.Controller.Overlay.Color.A == 0, 5))
            throw new InvalidOperationException("The camera screen did not open through the controller's action.");
    }

    public string Root { get; }
    public string AppFiles { get; }
    public string Persistent { get; }
    public HeadlessHost Host { get; }
    public SceneHarness Harness { get; }
    public SoftwareRenderer? Renderer { get; }
    public VirtualRoom Room { get; }
    public VirtualCamera Camera { get; }
    public FramelinkApp App { get; }
    public ArContent Ar { get; }
    public CameraScreenNodes Screen => App.Nodes.Camera;
    public PopupNodes Popups => App.Nodes.Popups;
    public FilesManager Files => Ar.Files;

    public static void ResetStatics()
    {
        TargetOnTheFly.curImageTarget = null;
        TargetOnTheFly.speedFly = 15f;
        FilesManager.curType = null;
        FilesManager.ClearPaths();
        FilesManager.imageTex = null;
        FilesManager.imageTexPath = null;
    }

    /// <summary>App seconds on the manual clock.</summary>
    public double Now => Host.Scene.Clock.Time;

    /// <summary>Steps frames as fast as they run until the condition holds or <paramref name="realSeconds"/> of real time pass.</summary>
    public bool StepUntil(Func<bool> condition, double realSeconds = 10)
    {
        var limit = Stopwatch.StartNew();
        while (limit.Elapsed.TotalSeconds < realSeconds)
        {
            if (condition()) return true;
            Host.Step();
        }
        return condition();
    }

    /// <summary>Frames at the pace of real time until the condition holds (see <see cref="PacedFrames"/>).</summary>
    public bool PacedUntil(Func<bool> condition, double seconds) => (paced ??= new PacedFrames(Host)).Until(condition, seconds);

    public string[] PhotoFiles() => Directory.GetFiles(AppFiles, "photo*.jpg");

    public void Dispose()
    {
        Camera.Dispose();
        App.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Renderer?.Dispose();
        ResetStatics();
        UiController.access_token = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
