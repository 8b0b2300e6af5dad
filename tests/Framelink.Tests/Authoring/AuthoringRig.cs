using Framelink.Ar;
using Framelink.Authoring;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting.Software;
using Framelink.Scenes;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Framelink.Tests.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Authoring;

/// <summary>
/// The whole app — shell, constructor and the AR side on the virtual room — in a headless host
/// on the manual clock, against <paramref name="baseUrl"/> for every address, with a signed-in
/// token. Upload addresses are the backend's usual paths under it.
/// </summary>
public sealed class AuthoringRig : IAsyncDisposable
{
    public AuthoringRig(string baseUrl, bool render = false, string? token = null)
    {
        ArSceneRig.ResetStatics();
        TargetConstructor.canTransform = true;
        Shell = new ShellFixture(baseUrl, start: false);
        if (render) Shell.Host.Renderer = Renderer = new SoftwareRenderer();
        Room = VirtualRoom.Create(NullLogger.Instance);
        Camera = new VirtualCamera(Room, new VirtualCameraOptions { NoiseSigma = 1.0 }, NullLogger.Instance);
        var dirs = Shell.App.Directories;
        Ar = ArScene.Attach(Shell.Host.Scene, Shell.App, Camera, new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, baseUrl + "/search", baseUrl + "/info"), NullLoggerFactory.Instance);
        Files.url_upload = baseUrl + "/target/upload";
        Files.url_update = baseUrl + "/target/update";
        Files.url_file_upload = baseUrl + "/target/object/upload";
        Files.url_obj_update = baseUrl + "/target/object/update";
        UiController.access_token = token ?? "test-token";
        Shell.Host.Step();
    }

    public ShellFixture Shell { get; }
    public SoftwareRenderer? Renderer { get; }
    public VirtualRoom Room { get; }
    public VirtualCamera Camera { get; }
    public ArContent Ar { get; }
    public FilesManager Files => Ar.Files;
    public UiController Uic => Shell.Uic;
    public TargetConstructor Tc => Uic.targetConstructor!;
    public string Persistent => Shell.App.Directories.PersistentDataPath;

    public bool Shown(string name) => Shell.Shown(name);

    public void Click(string name) => Shell.Harness.Click(name);

    /// <summary>Frames until the condition holds, in real time too (network answers).</summary>
    public bool Pump(Func<bool> condition, double realSeconds = 15) => Shell.Pump(condition, realSeconds);

    public void RunSeconds(double seconds) => Shell.RunSeconds(seconds);

    PacedFrames? paced;

    /// <summary>Frames at the pace of real time until the condition holds (tracking and decoding take real time).</summary>
    public bool PacedUntil(Func<bool> condition, double seconds) => (paced ??= new PacedFrames(Shell.Host)).Until(condition, seconds);

    /// <summary>A real JPEG under the persistent data directory, as the shutter writes one.</summary>
    public string SavedPicture(byte shade = 128)
    {
        var dir = Path.Combine(Persistent, "SavedTargets");
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, FilesManager.GetUniqueID() + ".jpg");
        var t = new Framelink.Platform.Graphics.Texture(64, 48);
        t.Fill(new Framelink.Platform.Graphics.Color(shade / 255f, 0.3f, 0.6f, 1));
        File.WriteAllBytes(path, Framelink.Platform.Media.ImageCodec.EncodeJpeg(t, 80));
        return path;
    }

    public async ValueTask DisposeAsync()
    {
        Camera.Dispose();
        Renderer?.Dispose();
        ArSceneRig.ResetStatics();
        await Shell.DisposeAsync();
    }
}
