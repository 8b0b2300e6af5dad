using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Framelink.Ar;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Scene;
using Framelink.Scenes;
using Framelink.Server;
using Framelink.Settings;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Bench.MainJob;

/// <summary>
/// The whole app on its camera screen in a headless host with the CPU renderer, the companion
/// backend with its demo posters, a signed-in user and the virtual room, stepped no faster than real time so every
/// background step (requests, analysis, tracking, decoding) takes the time it takes in the app.
/// With <c>window</c> the app runs in the window host instead, drawn with the window library's
/// GL renderer as it ships, on the app's real clock, its input given through the X server.
/// </summary>
sealed class ScanStage : IAsyncDisposable
{
    static readonly HttpClient Http = new();
    readonly Stopwatch real = Stopwatch.StartNew();
    readonly HeadlessHost? host;
    readonly SceneHarness? harness;
    readonly SoftwareRenderer? renderer;
    double offset, nextFrame;

    ScanStage(CompanionServer server, string root, string token, bool window)
    {
        Server = server;
        Root = root;
        if (window)
        {
            Window = new WindowHost(540, 960);
            Window.MoveTo(0, 0);
            (Scene, Loop, Input) = (Window.Scene, Window.Loop, new WindowInput(Window));
        }
        else
        {
            renderer = new SoftwareRenderer();
            host = new HeadlessHost { Renderer = renderer };
            harness = new SceneHarness(host);
            (Scene, Loop, Input) = (host.Scene, host.Loop, new HarnessInput(harness));
        }
        App = FramelinkApp.Build(Scene, new FramelinkSettings { ApiHost = server.BaseUrl, StorageRoot = Path.Combine(root, "app") });
        Room = VirtualRoom.Create(NullLogger.Instance);
        Room.HangPicturesFrom(server.DemoPosterDirectory);
        Camera = new VirtualCamera(Room, new VirtualCameraOptions(), NullLogger.Instance);
        var dirs = App.Directories;
        Ar = ArScene.Attach(Scene, App, Camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, App.Backend.SearchUrl, App.Backend.InfoUrl), NullLoggerFactory.Instance);
        PersistentPath = dirs.PersistentDataPath;
        Step();
        UiController.access_token = token;
        // Signed in: the main UI, then the camera screen through its action.
        App.Controller.OpenUI();
        App.Controller.OnOpenCameraClick();
        // The window paces its frames here, not in the window library: its wait would count as drawing.
        if (Window is not null) Scene.Clock.TargetFrameRate = 0;
        for (double until = Scene.Clock.Time + 1.1; Scene.Clock.Time < until;) Step();
    }

    void Step()
    {
        if (Window is not null) Window.RunFrame();
        else host!.Step();
    }

    public FramelinkApp App { get; }
    public CompanionServer Server { get; }
    public string Root { get; }
    public string PersistentPath { get; }
    public Scene Scene { get; }
    public FrameLoop Loop { get; }
    public IStageInput Input { get; }
    /// <summary>The window host, when the stage runs in a window.</summary>
    public WindowHost? Window { get; }
    public SoftwareRenderer Renderer => renderer ?? throw new InvalidOperationException("The stage runs in a window: it has no CPU renderer.");
    public HeadlessHost Host => host ?? throw new InvalidOperationException("The stage runs in a window, not the headless host.");
    public SceneHarness Harness => harness ?? throw new InvalidOperationException("The stage runs in a window: its input is the X server's.");
    public VirtualRoom Room { get; }
    public VirtualCamera Camera { get; }
    public ArContent Ar { get; }
    public double RealSeconds => real.Elapsed.TotalSeconds;

    /// <summary>Starts the backend and the app, headless or (<paramref name="window"/>) in the window host.</summary>
    public static async Task<ScanStage> StartAsync(bool window = false)
    {
        var root = Directory.CreateTempSubdirectory("framelink-bench-").FullName;
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { DataDirectory = Path.Combine(root, "server"), SeedDemoContent = true, LoggerFactory = NullLoggerFactory.Instance });
        var token = await SignInAsync(server, "bench@example.com");
        return new ScanStage(server, root, token, window);
    }

    static async Task<string> SignInAsync(CompanionServer server, string email)
    {
        const string device = "bench-device";
        await Post(server.BaseUrl + "/signup/request", ("email", email), ("device_id", device), ("device_name", "Bench"), ("device_os", "Linux"));
        var code = server.LatestCode(email) ?? throw new InvalidOperationException("No code was mailed.");
        await Post(server.BaseUrl + "/signup/confirm", ("email", email), ("device_id", device), ("verify_code", code));
        var token = await Post(server.BaseUrl + "/oauth2/token", ("email", email), ("device_id", device), ("grant_type", "password"),
            ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        return JsonDocument.Parse(token).RootElement.GetProperty("access_token").GetString()!;
    }

    static async Task<string> Post(string url, params (string, string)[] fields)
    {
        using var response = await Http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    /// <summary>Puts the device <paramref name="distance"/> metres from the named poster, <paramref name="sideDegrees"/> off its normal, looking at its centre, turned <paramref name="yawOffset"/> degrees away.</summary>
    public void LookAt(string poster, float distance = 2.2f, float yawOffset = 0, float sideDegrees = 0)
    {
        var plane = Room.Pictures.Single(p => p.Name == poster);
        float side = sideDegrees * MathF.PI / 180;
        var position = plane.Centre + (plane.Normal * MathF.Cos(side) + Vector3.Normalize(plane.EdgeU) * MathF.Sin(side)) * distance;
        var d = Vector3.Normalize(plane.Centre - position);
        Camera.Device.Place(position, MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI + yawOffset, MathF.Asin(d.Y) * 180 / MathF.PI);
    }

    /// <summary>
    /// Runs one frame, first waiting until the app clock would not run ahead of real time (in a
    /// window, whose clock is real time, until the next 1/60 s step since the first frame; a frame
    /// late by more than a step starts the steps again from now, as the window library's wait does).
    /// </summary>
    public void Frame()
    {
        double called = real.Elapsed.TotalSeconds, due;
        if (Window is not null)
        {
            nextFrame = called - nextFrame > 1.0 / 60 ? called : nextFrame;
            due = nextFrame;
            SpinWait.SpinUntil(() => real.Elapsed.TotalSeconds >= nextFrame, TimeSpan.FromSeconds(1));
            nextFrame += 1.0 / 60;
        }
        else
        {
            due = offset + Scene.Clock.Time;
            SpinWait.SpinUntil(() => real.Elapsed.TotalSeconds - offset >= Scene.Clock.Time, TimeSpan.FromSeconds(1));
        }
        Step();
        // From the moment the frame was due (or, when the one before ran over, the moment it could
        // start) to the moment it was shown: over the budget, a screen refreshing at 60 Hz would
        // have missed it. The wait before its moment is not counted; waking late for it is.
        LastFrameMs = (real.Elapsed.TotalSeconds - Math.Max(due, called)) * 1000;
    }

    /// <summary>The last <see cref="Frame"/>'s time from when it was due to when it was shown, in milliseconds.</summary>
    public double LastFrameMs { get; private set; }

    /// <summary>Frames until the condition holds; false after <paramref name="seconds"/> of app time.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        double until = Scene.Clock.Time + seconds;
        while (Scene.Clock.Time < until)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Lets the app clock catch up with real time after work outside the frame loop.</summary>
    public void Resync() => offset = real.Elapsed.TotalSeconds - Scene.Clock.Time;

    public async ValueTask DisposeAsync()
    {
        Camera.Dispose();
        await App.DisposeAsync();
        renderer?.Dispose();
        Window?.Dispose();
        UiController.access_token = null;
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TargetOnTheFly.curImageTarget = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
