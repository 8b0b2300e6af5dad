using System.Diagnostics;
using Framelink.Ar;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Software;
using Framelink.Scenes;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Ar;

/// <summary>
/// The camera screen and its AR side in a headless host with a temp data root: the builders run
/// as the app runs them (without the shell, so the minimal shell nodes are made), against the
/// given addresses, with the virtual room as the camera (not started: tests capture frames or
/// start it). Resets the process-wide state of the scan before building.
/// </summary>
public sealed class ArSceneRig : IDisposable
{
    PacedFrames? paced;

    public ArSceneRig(string searchUrl, string infoUrl, string? token = null, bool render = false, string? posterFolder = null)
    {
        Root = Directory.CreateTempSubdirectory("framelink-scan-").FullName;
        AppFiles = Path.Combine(Root, "files");
        Persistent = Path.Combine(Root, "data");
        Directory.CreateDirectory(AppFiles);
        Directory.CreateDirectory(Persistent);
        ResetStatics();

        if (render) Renderer = new SoftwareRenderer();
        Host = new HeadlessHost { Renderer = Renderer };
        Harness = new SceneHarness(Host);
        Room = VirtualRoom.Create(NullLogger.Instance);
        if (posterFolder is not null) Room.HangPicturesFrom(posterFolder);
        Camera = new VirtualCamera(Room, new VirtualCameraOptions { NoiseSigma = 1.0 }, NullLogger.Instance);
        UiController.access_token = token ?? "test-token";
        var settings = new ArContentSettings(AppFiles, Persistent, searchUrl, infoUrl);
        Ar = ArContentBuilder.Build(Host.Scene, Camera, settings, NullLoggerFactory.Instance);
        Screen = CameraScreenBuilder.Build(Host.Scene, Ar, null);
        Host.Step();
    }

    public string Root { get; }
    public string AppFiles { get; }
    public string Persistent { get; }
    public HeadlessHost Host { get; }
    public SceneHarness Harness { get; }
    public SoftwareRenderer? Renderer { get; }
    public VirtualRoom Room { get; }
    public VirtualCamera Camera { get; }
    public ArContent Ar { get; }
    public ScanScreen Screen { get; }
    public FilesManager Files => Ar.Files;

    public static void ResetStatics()
    {
        TargetOnTheFly.curImageTarget = null;
        TargetOnTheFly.speedFly = 15f;
        FilesManager.curType = null;
        FilesManager.ClearPaths();
        FilesManager.imageTex = null;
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
        Renderer?.Dispose();
        ResetStatics();
        UiController.access_token = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
