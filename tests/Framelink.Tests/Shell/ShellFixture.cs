using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Settings;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

/// <summary>The whole app in a headless host on the manual clock, with its state in a temporary folder.</summary>
public sealed class ShellFixture : IAsyncDisposable
{
    public ShellFixture(string baseUrl, string? storage = null, int width = 540, int height = 960, Func<string, string?>? latestCode = null, bool start = true)
    {
        Storage = storage ?? Directory.CreateTempSubdirectory("framelink-shell-").FullName;
        Host = new HeadlessHost(width, height);
        Harness = new SceneHarness(Host);
        Settings = new FramelinkSettings { ApiHost = baseUrl, StorageRoot = Storage };
        var addresses = BackendAddresses.FromSettings(Settings) with { LatestCode = latestCode };
        App = FramelinkApp.Build(Host.Scene, Settings, backend: addresses);
        if (start) Host.Step();
    }

    public string Storage { get; }
    public HeadlessHost Host { get; }
    public SceneHarness Harness { get; }
    public FramelinkSettings Settings { get; }
    public FramelinkApp App { get; }
    public UiController Uic => App.Controller;

    public bool Shown(string name) => Harness.IsShown(name);

    /// <summary>Runs frames until the condition holds, on app time; real time passes too, for network answers.</summary>
    public bool RunUntil(Func<bool> condition, double maxSeconds = 20) => Host.RunUntil(condition, maxSeconds);

    public async ValueTask DisposeAsync()
    {
        await App.DisposeAsync();
        UiController.access_token = null;
    }
}
