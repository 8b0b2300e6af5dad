using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using Framelink.Ar;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Hosting.Software;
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
/// </summary>
sealed class ScanStage : IAsyncDisposable
{
    static readonly HttpClient Http = new();
    readonly Stopwatch real = Stopwatch.StartNew();
    double offset;

    ScanStage(CompanionServer server, string root, string token)
    {
        Server = server;
        Root = root;
        Host = new HeadlessHost { Renderer = Renderer };
        Harness = new SceneHarness(Host);
        App = FramelinkApp.Build(Host.Scene, new FramelinkSettings { ApiHost = server.BaseUrl, StorageRoot = Path.Combine(root, "app") });
        Room = VirtualRoom.Create(NullLogger.Instance);
        Room.HangPicturesFrom(server.DemoPosterDirectory);
        Camera = new VirtualCamera(Room, new VirtualCameraOptions(), NullLogger.Instance);
        var dirs = App.Directories;
        Ar = ArScene.Attach(Host.Scene, App, Camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, App.Backend.SearchUrl, App.Backend.InfoUrl), NullLoggerFactory.Instance);
        PersistentPath = dirs.PersistentDataPath;
        Host.Step();
        UiController.access_token = token;
        // Signed in: the main UI, then the camera screen through its action.
        App.Controller.OpenUI();
        App.Controller.OnOpenCameraClick();
        Host.RunSeconds(1.1);
    }

    public FramelinkApp App { get; }
    public CompanionServer Server { get; }
    public string Root { get; }
    public string PersistentPath { get; }
    public SoftwareRenderer Renderer { get; } = new();
    public HeadlessHost Host { get; }
    public SceneHarness Harness { get; }
    public VirtualRoom Room { get; }
    public VirtualCamera Camera { get; }
    public ArContent Ar { get; }
    public double RealSeconds => real.Elapsed.TotalSeconds;

    public static async Task<ScanStage> StartAsync()
    {
        var root = Directory.CreateTempSubdirectory("framelink-bench-").FullName;
        var server = await CompanionServer.StartAsync(new CompanionServerOptions { DataDirectory = Path.Combine(root, "server"), SeedDemoContent = true, LoggerFactory = NullLoggerFactory.Instance });
        var token = await SignInAsync(server, "bench@example.com");
        return new ScanStage(server, root, token);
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

    /// <summary>Runs one frame, first waiting until the app clock would not run ahead of real time.</summary>
    public void Frame()
    {
        SpinWait.SpinUntil(() => real.Elapsed.TotalSeconds - offset >= Host.Scene.Clock.Time, TimeSpan.FromSeconds(1));
        Host.Step();
    }

    /// <summary>Frames until the condition holds; false after <paramref name="seconds"/> of app time.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        double until = Host.Scene.Clock.Time + seconds;
        while (Host.Scene.Clock.Time < until)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Lets the app clock catch up with real time after work outside the frame loop.</summary>
    public void Resync() => offset = real.Elapsed.TotalSeconds - Host.Scene.Clock.Time;

    public async ValueTask DisposeAsync()
    {
        Camera.Dispose();
        await App.DisposeAsync();
        Renderer.Dispose();
        UiController.access_token = null;
        await Server.StopAsync();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        TargetOnTheFly.curImageTarget = null;
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }
}
