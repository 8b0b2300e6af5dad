using Framelink.Platform.Hosting.Window;
using Framelink.Settings;

namespace Framelink.Bench.Startup;

/// <summary>
/// The child process of the start-up benchmark. It prints one line per milestone, and the parent
/// times the lines from the moment it started the process:
/// <c>first-frame</c> once a frame is drawn, <c>main-panel</c> once the main panel shows,
/// then, after ten seconds at rest there, <c>rss BYTES</c> (as it is) and <c>rss-collected BYTES</c>
/// (after a full collection), and for a minute more at rest <c>cpu SHARE</c> (of one core),
/// <c>full-collections N</c> and <c>frame-bytes B</c> (allocated on the main thread a frame).
/// Modes: <c>empty</c> (an empty scene, the baseline), <c>app</c> (the whole app as it ships: the
/// shell, the camera screen's AR side, the embedded backend), <c>signin</c> (signs a new user in
/// through the screens with the embedded backend's outbox, then exits, leaving the sign-in stored),
/// <c>camera</c> (the whole app, then a minute on the camera screen with a tracked poster:
/// <c>camera-bytes B</c> allocated a camera frame on every thread, and of it
/// <c>camera-split MAIN CAPTURE TRACKER OTHER</c> by thread (the main thread, the camera's capture
/// thread, the tracker's worker, the rest: the embedded backend and the thread pool),
/// <c>camera-arrays-made N</c> (frames the pool had to make), <c>camera-full-collections N</c>);
/// <c>backend</c> and <c>bare</c> (the embedded backend alone, and a bare process: <c>rss</c>, then
/// <c>rest-bytes-a-second B</c>, what all threads allocate at rest).
/// </summary>
static class StartupProbe
{
    public static int Run(string mode, string storage)
    {
        // The embedded backend's share: the backend alone on the app's data folder, against a bare process.
        if (mode is "bare" or "backend")
        {
            // The app keeps its embedded backend's data in the "server" folder of its storage, and
            // starts it as the sole server of that data, its framework logs quiet.
            var server = mode == "backend"
                ? Framelink.Server.CompanionServer.StartAsync(new Framelink.Server.CompanionServerOptions
                    {
                        DataDirectory = Path.Combine(storage, "server"),
                        SoleServer = true,
                        LoggerFactory = Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance,
                    }).GetAwaiter().GetResult()
                : null;
            Thread.Sleep(TimeSpan.FromSeconds(10));
            Say($"rss {Resident()}");
            // What the process allocates at rest on its other threads (this one sleeps): with the
            // backend, the web server's own timers; what the camera probe's "other threads" are made of.
            var allocated = GC.GetTotalAllocatedBytes(precise: true);
            var watch = System.Diagnostics.Stopwatch.StartNew();
            Thread.Sleep(TimeSpan.FromSeconds(20));
            Say(FormattableString.Invariant($"rest-bytes-a-second {(GC.GetTotalAllocatedBytes(precise: true) - allocated) / watch.Elapsed.TotalSeconds}"));
            server?.StopAsync().GetAwaiter().GetResult();
            return 0;
        }

        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        using var realtime = window ? null : new RealtimeHost();
        using var windowHost = window ? new WindowHost() : null;
        var scene = windowHost?.Scene ?? realtime!.Scene;
        Action frame = windowHost is not null ? windowHost.RunFrame : realtime!.RunFrame;

        using var shipped = mode is "empty" or "empty-rest" ? null : Scenes.AppScene.Build(scene, new FramelinkSettings { StorageRoot = storage },
            Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance);
        var app = shipped?.App;
        frame();
        Say("first-frame");
        if (app is null)
        {
            if (mode == "empty-rest") return Rest(frame);
            return 0;
        }

        var uic = app.Controller;
        if (mode == "signin")
        {
            uic.walktrough.SetActive(false);
            uic.loginPanel.SetActive(true);
            uic.emailField.Text = "bench@example.org";
            uic.LoginRequest(false);
            if (!RunUntil(frame, () => uic.codePanel.ActiveInHierarchy, 30)) return Fail("the code panel did not open");
            uic.codeField.Text = app.Backend.LatestCode?.Invoke("bench@example.org") ?? "";
            uic.ConfirmCode();
            if (!RunUntil(frame, () => uic.mainPanel.ActiveInHierarchy, 30)) return Fail("the sign-in did not reach the main panel");
            Say("signed-in");
            return 0;
        }

        if (!RunUntil(frame, () => uic.mainPanel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 30)) return Fail("the stored sign-in was not renewed");
        Say("main-panel");
        if (mode == "camera") return TrackedPoster(frame, shipped!, storage);
        return Rest(frame);
    }

    /// <summary>
    /// The camera screen with a tracked poster: the device faces the first demo poster, which is
    /// registered as the image target; then a minute of frames, counting what is allocated (every
    /// thread) per camera frame, full collections and resident memory.
    /// </summary>
    static int TrackedPoster(Action frame, Scenes.AppScene shipped, string storage)
    {
        var uic = shipped.App.Controller;
        uic.OnOpenCameraClick();
        if (!RunUntil(frame, () => uic.cameraPanel.ActiveInHierarchy, 10)) return Fail("the camera screen did not open");
        var camera = (Framelink.Platform.Ar.Virtual.VirtualCamera)shipped.Ar.Session.Camera;
        if (!RunUntil(frame, () => camera.Room.Pictures.Any(), 30)) return Fail("no demo poster was hung");
        var poster = camera.Room.Pictures.First();
        var file = Directory.EnumerateFiles(storage, poster.Name + ".*", SearchOption.AllDirectories).FirstOrDefault();
        if (file is null) return Fail($"no picture file for {poster.Name}");
        shipped.Ar.Registry.Register(new Dictionary<string, string> { ["bench"] = file });
        if (!RunUntil(frame, () => Ar.TargetOnTheFly.curImageTarget is { ActiveInHierarchy: true }, 30)) return Fail("the poster was not tracked");
        RunUntil(frame, () => false, 5);
        Say($"tracked {poster.Name}");

        var collections = GC.CollectionCount(2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var tracker = shipped.Ar.Tracker;
        long mainBefore = GC.GetAllocatedBytesForCurrentThread(), captureBefore = camera.CaptureThreadAllocatedBytes,
            trackerBefore = tracker.WorkerAllocatedBytes, made = camera.FrameArraysMade;
        var allocated = GC.GetTotalAllocatedBytes(precise: true);
        long firstFrame = camera.LatestFrame!.Sequence;
        int lost = 0;
        while (watch.Elapsed.TotalSeconds < 60)
        {
            frame();
            if (Ar.TargetOnTheFly.curImageTarget is not { ActiveInHierarchy: true }) lost++;
        }
        long main = GC.GetAllocatedBytesForCurrentThread() - mainBefore;
        long total = GC.GetTotalAllocatedBytes(precise: true) - allocated;
        long capture = camera.CaptureThreadAllocatedBytes - captureBefore, tracking = tracker.WorkerAllocatedBytes - trackerBefore;
        long cameraFrames = camera.LatestFrame!.Sequence - firstFrame;
        double perFrame = Math.Max(1, cameraFrames);
        Say($"camera-bytes {total / perFrame}");
        Say(FormattableString.Invariant($"camera-split {main / perFrame} {capture / perFrame} {tracking / perFrame} {(total - main - capture - tracking) / perFrame}"));
        Say($"camera-arrays-made {camera.FrameArraysMade - made}");
        Say($"camera-full-collections {GC.CollectionCount(2) - collections}");
        Say($"camera-frames {cameraFrames}");
        Say($"camera-untracked-frames {lost}");
        Say($"camera-rss {Resident()}");
        Say($"camera-parts {MemoryParts.Read()}");
        return 0;
    }

    /// <summary>Ten seconds at rest, then memory as it is and after a collection, then a minute of CPU, collections and allocation.</summary>
    static int Rest(Action frame)
    {
        RunUntil(frame, () => false, 10);
        Say($"rss {Resident()}");
        Say($"parts {MemoryParts.Read()}");
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        Say($"rss-collected {Resident()}");
        var process = System.Diagnostics.Process.GetCurrentProcess();
        var cpu = process.TotalProcessorTime;
        var collections = GC.CollectionCount(2);
        var watch = System.Diagnostics.Stopwatch.StartNew();
        long frames = 0;
        // Only the frames between the two readings: the probe's own reading and printing stay outside.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        while (watch.Elapsed.TotalSeconds < 60) { frame(); frames++; }
        allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
        process.Refresh();
        Say($"cpu {(process.TotalProcessorTime - cpu).TotalSeconds / watch.Elapsed.TotalSeconds}");
        Say($"full-collections {GC.CollectionCount(2) - collections}");
        Say($"frame-bytes {allocated / (double)Math.Max(1, frames)}");
        return 0;
    }

    /// <summary>Resident memory as the system counts it (VmRSS), read fresh.</summary>
    static long Resident()
    {
        using var process = System.Diagnostics.Process.GetCurrentProcess();
        return process.WorkingSet64;
    }

    static bool RunUntil(Action frame, Func<bool> condition, double seconds)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (watch.Elapsed.TotalSeconds > seconds) return false;
            frame();
        }
        return true;
    }

    static void Say(string line)
    {
        Console.Out.WriteLine(line);
        Console.Out.Flush();
    }

    static int Fail(string why)
    {
        Console.Error.WriteLine(why);
        return 1;
    }
}
