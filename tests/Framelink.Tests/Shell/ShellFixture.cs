using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Settings;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

/// <summary>The whole app in a headless host on the manual clock, with its state in a temporary folder.</summary>
public sealed class ShellFixture : IAsyncDisposable
{
    public ShellFixture(string baseUrl, string? storage = null, int width = 540, int height = 960, Func<string, string?>? latestCode = null, bool start = true,
        Microsoft.Extensions.Logging.ILoggerFactory? logging = null)
    {
        ownsStorage = storage is null;
        Storage = storage ?? Directory.CreateTempSubdirectory("framelink-shell-").FullName;
        Host = new HeadlessHost(width, height);
        Harness = new SceneHarness(Host);
        Settings = new FramelinkSettings { ApiHost = baseUrl, StorageRoot = Storage };
        var addresses = BackendAddresses.FromSettings(Settings) with { LatestCode = latestCode };
        App = FramelinkApp.Build(Host.Scene, Settings, logging, addresses);
        if (start) Host.Step();
    }

    readonly bool ownsStorage;

    public string Storage { get; }
    public HeadlessHost Host { get; }
    public SceneHarness Harness { get; }
    public FramelinkSettings Settings { get; }
    public FramelinkApp App { get; }
    public UiController Uic => App.Controller;

    public bool Shown(string name) => Harness.IsShown(name);

    /// <summary>Runs frames until the condition holds, on app time; real time passes too, for network answers.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 20) => Host.RunUntil(condition, maxSeconds);

    /// <summary>
    /// Runs frames until the condition holds or <paramref name="realSeconds"/> of real time
    /// passed: for steps that wait on the network, whose answers arrive in real time while the
    /// manual clock moves a frame per step.
    /// </summary>
    public bool Pump(Func<bool> condition, double realSeconds = 15)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > realSeconds) return false;
            Host.Step();
        }
        return true;
    }

    public double Now => Host.Scene.Clock.Time;

    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        UiController.access_token = null;
        if (ownsStorage) DeleteFolder(Storage);
    }

    /// <summary>Removes a test's folder; one still held open elsewhere is left for the system to clean.</summary>
    public static void DeleteFolder(string path)
    {
        try { Directory.Delete(path, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
