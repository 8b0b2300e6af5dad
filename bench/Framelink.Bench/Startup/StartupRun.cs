/*
 * Measures start-up from outside the measured process by launching this same program again in
 * probe mode, one child at a time, and timing the lines it prints. Run drives the sequence: a
 * sign-in that fills a shared temporary folder, the repeated empty and app pairs, then single
 * idle, camera, backend and bare probes. Probe turns each child's output into a dictionary from a
 * line's first word to its arrival time and remaining text. The report is computed from those
 * dictionaries, so the keys here must match the words the probe prints.
 */
using System.Diagnostics;

namespace Framelink.Bench.Startup;

/// <summary>
/// <c>dotnet run -c Release --project bench/Framelink.Bench -- startup [runs]</c>: starts the
/// probe as child processes and reports, as medians over the runs, the time from process start
/// to the first drawn frame (the app against an empty scene of the same host, as a ratio), the
/// time to the main panel when a stored sign-in is renewed against the embedded backend, and the
/// resident memory at rest on the main panel.
/// </summary>
static class StartupRun
{
    /// <summary>
    /// Needs at least one run, because the medians and the first run's memory parts index into
    /// lists that would otherwise be empty. The goals are only printed: missing one does not change
    /// the returned 0, while a failed probe throws.
    /// </summary>
    public static int Run(int runs)
    {
        var storage = Directory.CreateTempSubdirectory("framelink-bench-").FullName;
        try
        {
            // Must come first: it leaves the sign-in in the folder that the app and camera probes
            // renew, and without it they would never reach the main panel.
            Probe("signin", storage);
            var empty = new List<double>();
            var first = new List<double>();
            var main = new List<double>();
            var rest = new List<Dictionary<string, (double Seconds, string Value)>>();
            for (int i = 0; i < runs; i++)
            {
                empty.Add(Probe("empty", storage)["first-frame"].Seconds);
                var app = Probe("app", storage);
                first.Add(app["first-frame"].Seconds);
                main.Add(app["main-panel"].Seconds);
                rest.Add(app);
            }
            // Run once, so the idle, camera, backend and bare figures are single readings, not
            // medians.
            var idle = Probe("empty-rest", storage);
            var tracked = Probe("camera", storage);
            var backendAlone = Probe("backend", storage);
            var bare = Probe("bare", storage);
            var backendShare = Mb(backendAlone, "rss") - Mb(bare, "rss");
            static double Mb(Dictionary<string, (double, string Value)> p, string key) => double.Parse(p[key].Value, System.Globalization.CultureInfo.InvariantCulture) / (1024 * 1024);
            double Value(Dictionary<string, (double, string Value)> p, string key) => double.Parse(p[key].Value, System.Globalization.CultureInfo.InvariantCulture);
            Console.WriteLine($"process start to first frame: app {Median(first):0.000} s, empty scene {Median(empty):0.000} s, ratio {Median(first) / Median(empty):0.00} (goal: app under 1.5 s)");
            Console.WriteLine($"process start to main panel, stored sign-in renewed: {Median(main):0.000} s, {Median(main) / Median(empty):0.00} × the empty first frame (goal: under 2.5 s, 1.5 s of it the prescribed delay and fade)");
            var rss = Median(rest.Select(p => Mb(p, "rss")).ToList());
            Console.WriteLine($"the embedded backend's share (alone on the same data, less a bare process): {backendShare:0} MB");
            Console.WriteLine($"resident memory at rest on the main panel (the whole app, embedded backend included): {rss:0} MB as it is, {Median(rest.Select(p => Mb(p, "rss-collected")).ToList()):0} MB after a collection; empty scene {Mb(idle, "rss"):0} MB, ratio {rss / Mb(idle, "rss"):0.00} (goal: under 300 MB)");
            Console.WriteLine($"where it is at rest (MB, one run): {rest[0]["parts"].Value}");
            Console.WriteLine($"at rest for a minute: CPU {Median(rest.Select(p => Value(p, "cpu")).ToList()):P1} of one core (empty scene {Value(idle, "cpu"):P1}; goal under 2 %), full collections {Median(rest.Select(p => Value(p, "full-collections")).ToList()):0} (goal: none), main thread {Median(rest.Select(p => Value(p, "frame-bytes")).ToList()):0.#} B a frame (goal: 0)");
            Console.WriteLine($"camera screen with a tracked poster ({tracked["tracked"].Value}), a minute: {Value(tracked, "camera-bytes"):0} B allocated a camera frame on all threads (goal: 0), full collections {Value(tracked, "camera-full-collections"):0} (goal: none), resident {Mb(tracked, "camera-rss"):0} MB; {Value(tracked, "camera-frames"):0} camera frames, {Value(tracked, "camera-untracked-frames"):0} app frames without the poster tracked");
            // The order is fixed by the probe: main thread, capture thread, tracker, others.
            var split = tracked["camera-split"].Value.Split(' ').Select(v => double.Parse(v, System.Globalization.CultureInfo.InvariantCulture)).ToArray();
            Console.WriteLine($"  of it, bytes a camera frame: main thread {split[0]:0.#}, camera's capture thread {split[1]:0.#}, tracker's worker {split[2]:0.#}, other threads (embedded backend, thread pool) {split[3]:0.#}; frames the pool made {tracked["camera-arrays-made"].Value}");
            // The camera probe counts over 60 seconds, so 1800 frames give 30 a second; a backend
            // surplus of 30000 B a second would then be 1000 B a camera frame.
            double cameraFps = Value(tracked, "camera-frames") / 60;
            double backendRest = Value(backendAlone, "rest-bytes-a-second"), bareRest = Value(bare, "rest-bytes-a-second");
            Console.WriteLine($"  the embedded backend alone at rest allocates {backendRest:0} B a second (a bare process {bareRest:0}): {(backendRest - bareRest) / cameraFps:0.#} B a camera frame at {cameraFps:0.#} frames a second");
            Console.WriteLine($"where it is on the camera screen (MB): {tracked["camera-parts"].Value}");
            return 0;
        }
        finally
        {
            // An exception leaving this block would replace one already on its way out of the
            // probes, so a folder that cannot be deleted is left behind.
            try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
        }
    }

    static Dictionary<string, (double Seconds, string Value)> Probe(string mode, string storage)
    {
        var self = Environment.ProcessPath!;
        var info = new ProcessStartInfo(self) { RedirectStandardOutput = true, RedirectStandardError = true };
        // Under the dotnet host the process path is the host itself, which needs the assembly as
        // its first argument, ahead of the probe's own.
        if (Path.GetFileNameWithoutExtension(self) == "dotnet") info.ArgumentList.Add(typeof(StartupRun).Assembly.Location);
        foreach (var a in new[] { "probe", mode, storage }) info.ArgumentList.Add(a);

        var lines = new Dictionary<string, (double, string)>();
        // Started before the process, so each time includes the cost of launching it.
        var watch = Stopwatch.StartNew();
        using var process = Process.Start(info)!;
        string? line;
        while ((line = process.StandardOutput.ReadLine()) is not null)
        {
            // Splits at the first space only: "camera-split 1 2 3 4" keeps "1 2 3 4" as its value,
            // and "first-frame" gets an empty one. A repeated key keeps its last line.
            var parts = line.Split(' ', 2);
            lines[parts[0]] = (watch.Elapsed.TotalSeconds, parts.Length > 1 ? parts[1] : "");
        }
        process.WaitForExit();
        if (process.ExitCode != 0)
            throw new InvalidOperationException($"The {mode} probe failed: {process.StandardError.ReadToEnd()}");
        return lines;
    }

    static double Median(List<double> values)
    {
        // Sorts a copy, leaving the caller's list in run order. An even count takes the upper
        // middle: of four values, the third smallest.
        var sorted = values.Order().ToList();
        return sorted[sorted.Count / 2];
    }
}
