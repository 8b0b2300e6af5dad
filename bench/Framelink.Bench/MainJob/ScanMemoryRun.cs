using System.Diagnostics;

namespace Framelink.Bench.MainJob;

/// <summary>
/// Resident memory while a video plays on a tracked poster, over found/lost cycles (look away,
/// look back, every 2 s): the first sample after the content shows is the baseline, and the run
/// reports the peak and the last sample as ratios of it.
/// </summary>
static class ScanMemoryRun
{
    const string VideoPoster = "poster-03-cascade";

    public static async Task<int> RunAsync(double seconds, string poster = VideoPoster)
    {
        await using var stage = await ScanStage.StartAsync();
        stage.Camera.Start();
        stage.LookAt(poster);
        stage.Until(() => false, 0.5);
        stage.Harness.Hold("ScanButton");
        if (!stage.Until(() => stage.Ar.Presenter.IsContentShown, 20))
        {
            Console.WriteLine("The video did not show.");
            return 1;
        }
        stage.Harness.Release("ScanButton");
        stage.Until(() => false, 2);

        // With FRAMELINK_BENCH_TRACKER_ONLY set, the content stays hidden: the cycles exercise the tracker alone.
        bool trackerOnly = Environment.GetEnvironmentVariable("FRAMELINK_BENCH_TRACKER_ONLY") is { Length: > 0 };
        if (trackerOnly)
        {
            stage.Ar.Watcher.recognizedObject = null;
            stage.Ar.Root.SetActive(false);
        }
        var target = Framelink.Ar.TargetOnTheFly.curImageTarget!;
        bool Shown() => trackerOnly ? target.ActiveSelf : stage.Ar.Presenter.IsContentShown;
        bool Hidden() => trackerOnly ? !target.ActiveSelf : !stage.Ar.Root.ActiveSelf;
        // With FRAMELINK_BENCH_STILL set, the device never looks away: the baseline of a steady view.
        bool still = Environment.GetEnvironmentVariable("FRAMELINK_BENCH_STILL") is { Length: > 0 };
        // With FRAMELINK_BENCH_NO_TRACKER set as well, the image tracker is switched off: the camera and the frame loop alone.
        if (still && Environment.GetEnvironmentVariable("FRAMELINK_BENCH_NO_TRACKER") is { Length: > 0 }) stage.Ar.Tracker.Node.SetActive(false);
        var samples = new List<(double At, long Bytes)>();
        var clock = Stopwatch.StartNew();
        int cycles = 0, missed = 0;
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            samples.Add((clock.Elapsed.TotalSeconds, Resident()));
            stage.LookAt(poster, yawOffset: still ? 0 : 100);
            if (!still && !stage.Until(Hidden, 5)) missed++;
            stage.Until(() => false, 0.5);
            stage.LookAt(poster);
            if (!stage.Until(Shown, 10)) missed++;
            stage.Until(() => false, 1.5);
            cycles++;
        }
        samples.Add((clock.Elapsed.TotalSeconds, Resident()));
        long first = samples[0].Bytes, peak = samples.Max(s => s.Bytes), last = samples[^1].Bytes;
        Console.WriteLine($"{cycles} found/lost cycles over {clock.Elapsed.TotalSeconds:0} s, {missed} missed; resident memory MB: first {Mb(first):0}, peak {Mb(peak):0}, last {Mb(last):0}");
        Console.WriteLine($"Managed heap after a full collection: {Mb(GC.GetTotalMemory(true)):0} MB");
        Console.WriteLine($"Ratios to the first sample: peak {(double)peak / first:0.000}, last {(double)last / first:0.000}; peak against the 400 MB limit: {Mb(peak) / 400:0.000}");
        return 0;
    }

    static long Resident()
    {
        // With FRAMELINK_BENCH_COLLECT set, finalizers run before each sample: native memory held
        // only by undisposed wrappers is then given back, and what stays is retained for real.
        if (Environment.GetEnvironmentVariable("FRAMELINK_BENCH_COLLECT") is { Length: > 0 })
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
        }
        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return self.WorkingSet64;
    }

    static double Mb(long bytes) => bytes / 1024.0 / 1024.0;
}
