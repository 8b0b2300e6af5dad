/*
 * Compares frame work in one scene under different background loads. Main makes a temporary folder
 * and Run fills it, builds the scene, warms up, and measures the idle scene before any load
 * starts. Loaded then wraps Measure for each mix of GIF, video and model, using the shared flags
 * decoding and loading to start and stop two self-repeating background jobs. Each run must drain
 * those jobs before the next, or its work would leak into the following figures. Last, one GIF
 * decode and one model load are timed directly on the main thread, and the table is printed.
 */
using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media;
using Framelink.Platform.Media.Models;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;

namespace Framelink.Media.Bench;

/// <summary>
/// Measures the main loop's work per frame while media load in the background: a GIF decoding
/// over and over, a VGA video playing and a large model loading over and over, against the same
/// scene idle, both paced at 60 frames per second in real time. Results are ratios to the
/// 16.7 ms frame budget, measured in one run; the last rows show what the same work would cost
/// done on the main thread instead.
/// Usage: dotnet run -c Release --project bench/Framelink.Media.Bench [-- --frames N]
/// </summary>
public static class Program
{
    public static void Main(string[] args)
    {
        // The option counts only as the first argument and with a value after it; otherwise 300
        // frames are run. The count must be at least 1, as the percentiles need a sample.
        int frames = args.Length >= 2 && args[0] == "--frames" ? int.Parse(args[1]) : 300;
        var folder = Path.Combine(Path.GetTempPath(), "framelink-media-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        try
        {
            Run(folder, frames);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void Run(string folder, int frames)
    {
        Console.WriteLine("Making fixtures…");
        var gifPath = BenchFixtures.Gif(folder, frames: 60, width: 320, height: 240);
        var videoPath = BenchFixtures.Video(folder, frames: 150, width: 640, height: 480, fps: 30);
        var modelZip = BenchFixtures.ModelZip(cells: 150, textureSize: 1024);

        var host = new HeadlessHost();
        var scene = host.Scene;
        foreach (var (template, x) in new[] { (Characters.CreateRobot(), -1f), (Characters.CreatePenguin(), 1f) })
        {
            var character = Templates.Instantiate(template, null, scene);
            character.LocalPosition = new Vector3(x, 0, 0);
        }
        var gif = scene.CreateNode("gif").AddComponent<GifClipPlayer>();
        var videoNode = scene.CreateNode("video");
        // The node is inactive before the player is added, so no video plays until a run that asks
        // for it activates the node.
        videoNode.SetActive(false);
        var video = videoNode.AddComponent(new VideoPlayer { Path = videoPath });
        var holder = scene.CreateNode("assetDownloader");

        // Warm up the code paths (JIT, native libraries) before anything is measured.
        GifDecoder.DecodeFile(gifPath, 2);
        ModelLoader.LoadZip(BenchFixtures.ModelZip(4, 16));
        host.Step(30);

        var idle = Measure("idle scene (2 animated characters)", host, frames, () => { });

        int gifsDecoded = 0, modelsLoaded = 0;
        bool decoding = false, loading = false;
        long videoFrames = 0;
        Node? model = null;
        // Each finished decode starts the next from its own callback while decoding is true, so
        // one decode is in flight at a time. A null clip is not counted, but the chain goes on.
        // Clearing the flag does not cancel the decode under way; it only keeps it from starting
        // another.
        void DecodeGif() => GifDecoder.Decode(gifPath, 0, ThreadPriority.Normal, clip =>
        {
            if (clip is not null)
            {
                gifsDecoded++;
                gif.Play(clip, 0, loop: true);
            }
            if (decoding)
                DecodeGif();
        }, scene.Dispatcher);
        // The continuation may run on a pool thread, so it posts the scene changes and the
        // counting to the dispatcher. The previous model is destroyed before the new one is kept,
        // so repeated loads do not pile up nodes. As with the GIF, the chain renews itself until
        // its flag is cleared.
        void LoadModel() => ModelAssetLoader.LoadAsync(modelZip, ".zip", holder).ContinueWith(t =>
            scene.Dispatcher.Post(() =>
            {
                model?.Destroy();
                model = t.Result;
                if (model is not null)
                    modelsLoaded++;
                if (loading)
                    LoadModel();
            }));

        // Measures one mix of loads. The callback does its work on the first frame only, and
        // Measure calls it ahead of the timed span, so starting the jobs is not charged to a
        // frame.
        FrameStats Loaded(string name, bool withGif, bool withVideo, bool withModel)
        {
            bool started = false;
            var stats = Measure(name, host, frames, () =>
            {
                if (started)
                    return;
                started = true;
                videoNode.SetActive(withVideo);
                // The single = is an assignment: it sets the flag the callback reads later and
                // tests it at once.
                if (decoding = withGif)
                    DecodeGif();
                if (loading = withModel)
                    LoadModel();
            });
            // With both flags down, jobs in flight finish without renewing themselves. The steps
            // and the sleep below give them time to end and their last callbacks a chance to run.
            decoding = loading = false;
            // Overwritten by each run, so the report shows the value of the last one, where all
            // three loads play together.
            videoFrames = video.FramesShown;
            videoNode.SetActive(false);
            // Let the last background work finish outside the next measurement.
            host.Step(60);
            Thread.Sleep(500);
            host.Step(2);
            return stats;
        }

        var gifOnly = Loaded("GIF decoding only", true, false, false);
        var videoOnly = Loaded("video playing only", false, true, false);
        var modelOnly = Loaded("model loading only", false, false, true);
        // The single-load runs also raised these counts; resetting them leaves only the combined
        // run in the report.
        gifsDecoded = modelsLoaded = 0;
        var loaded = Loaded("GIF decoding + video + model loading", true, true, true);

        // These are single timings rather than medians. The warm-up and the runs above have
        // already used this code, so first-call costs are largely behind it.
        var sw = Stopwatch.StartNew();
        var clipOnMain = GifDecoder.DecodeFile(gifPath);
        double gifOnMain = sw.Elapsed.TotalMilliseconds;
        sw.Restart();
        var data = ModelLoader.LoadZip(modelZip)!;
        ModelAssetLoader.Build(data, holder);
        double modelOnMain = sw.Elapsed.TotalMilliseconds;

        Console.WriteLine();
        Console.WriteLine($"Main-thread work per frame, paced at 60 fps; B = {FrameStats.BudgetMs:0.0} ms budget");
        Console.WriteLine(FrameStats.Header);
        foreach (var row in new[] { idle, gifOnly, videoOnly, modelOnly, loaded })
            Console.WriteLine(row.Row());
        Console.WriteLine();
        Console.WriteLine($"During the loaded run: {gifsDecoded} GIFs of {clipOnMain?.Frames.Count} frames decoded, {modelsLoaded} models of {data.TriangleCount} triangles loaded, {videoFrames} video frames shown.");
        Console.WriteLine($"Loaded / idle, median frame work: {loaded.Median / idle.Median:0.00}×; p99: {loaded.Percentile(0.99) / idle.Percentile(0.99):0.00}×; p99 of main-thread CPU: {loaded.CpuP99 / idle.CpuP99:0.00}×");
        // The load average comes from Linux's /proc, so this line ties the report to that system.
        Console.WriteLine($"Machine load (1-minute average) at the end: {File.ReadAllText("/proc/loadavg").Split(' ')[0]} on {Environment.ProcessorCount} cores");
        Console.WriteLine($"The same work on the main thread instead: one GIF decode {gifOnMain:0.0} ms = {gifOnMain / FrameStats.BudgetMs:0.0} B, one model load {modelOnMain:0.0} ms = {modelOnMain / FrameStats.BudgetMs:0.0} B");
    }

    /// <summary>
    /// Steps the host once per frame and records wall time, thread CPU time and collection pauses
    /// around that step alone. It must run on the thread that steps the host, because the CPU clock
    /// reads the calling thread. The pause total is process-wide, so background allocations show up
    /// in it too.
    /// </summary>
    private static FrameStats Measure(string name, HeadlessHost host, int frames, Action beforeFrame)
    {
        var times = new double[frames];
        var gcPauses = new double[frames];
        var cpu = new double[frames];
        var clock = Stopwatch.StartNew();
        double next = 0;
        for (int i = 0; i < frames; i++)
        {
            beforeFrame();
            var pausedBefore = GC.GetTotalPauseDuration();
            double cpuBefore = ThreadCpuClock.NowMilliseconds();
            long start = Stopwatch.GetTimestamp();
            host.Step();
            times[i] = Stopwatch.GetElapsedTime(start).TotalMilliseconds;
            cpu[i] = ThreadCpuClock.NowMilliseconds() - cpuBefore;
            gcPauses[i] = (GC.GetTotalPauseDuration() - pausedBefore).TotalMilliseconds;
            // Deadlines sit on a fixed grid from the start instead of following the last frame, so
            // lateness does not add up. If the first frame ends at 20 ms, past its 16.7 ms
            // deadline, there is no sleep; a second one ending at 25 ms sleeps about 8.3 ms, up to
            // 33.3.
            next += FrameStats.BudgetMs;
            double wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
        }
        return new FrameStats(name, times, gcPauses, cpu);
    }
}
