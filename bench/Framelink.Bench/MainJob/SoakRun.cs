using System.Diagnostics;

namespace Framelink.Bench.MainJob;

/// <summary>
/// Scripted use of the whole app for a while (<c>soak [minutes]</c>, 10 by default; 60 for the long
/// form): round after round, the main panel, then the camera screen, a scan of the next demo poster
/// until its content shows (pictures, GIFs, videos and models in turn), a few seconds of it playing,
/// a look away. After every round it samples resident memory, open file handles, threads and the
/// round's frame times; at the end it reports the last sample against the first (goal: under 1.1)
/// and the frame times of the first and last quarters of the run.
/// </summary>
static class SoakRun
{
    public static async Task<int> RunAsync(double minutes)
    {
        await using var stage = await ScanStage.StartAsync();
        stage.Camera.Start();
        var posters = stage.Room.Pictures.Select(p => p.Name).ToList();
        var uic = stage.App.Controller;
        var samples = new List<Sample>();
        var clock = Stopwatch.StartNew();
        int rounds = 0, missed = 0;
        while (clock.Elapsed.TotalMinutes < minutes)
        {
            var frames = new List<double>();
            bool Timed(Func<bool> condition, double seconds)
            {
                double until = stage.Host.Scene.Clock.Time + seconds;
                while (stage.Host.Scene.Clock.Time < until && !condition())
                {
                    var t = Stopwatch.GetTimestamp();
                    stage.Frame();
                    frames.Add(Stopwatch.GetElapsedTime(t).TotalMilliseconds);
                }
                return condition();
            }

            uic.OnOpenMainPanelClick();
            Timed(() => uic.mainPanel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 5);
            Timed(() => false, 2);
            uic.OnOpenCameraClick();
            Timed(() => stage.App.Nodes.Camera.Panel.ActiveInHierarchy && !uic.Overlay.RaycastTarget, 5);
            var poster = posters[rounds % posters.Count];
            stage.LookAt(poster);
            Timed(() => false, 0.5);
            stage.Harness.Hold("ScanButton");
            if (!Timed(() => stage.Ar.Presenter.IsContentShown, 20)) missed++;
            stage.Harness.Release("ScanButton");
            Timed(() => false, 3);
            stage.LookAt(poster, yawOffset: 100);
            Timed(() => !stage.Ar.Root.ActiveSelf, 5);
            rounds++;
            samples.Add(Sample.Now(clock.Elapsed.TotalSeconds, frames));
            Console.WriteLine($"round {rounds}: {poster}, resident {samples[^1].ResidentMb:0} MB");
        }

        var first = samples[0];
        var last = samples[^1];
        var quarter = Math.Max(1, samples.Count / 4);
        double P(IEnumerable<Sample> part, double q)
        {
            var all = part.SelectMany(s => s.FrameMs).Order().ToList();
            return all.Count == 0 ? 0 : all[Math.Min(all.Count - 1, (int)(q * all.Count))];
        }
        Console.WriteLine($"{rounds} rounds over {clock.Elapsed.TotalMinutes:0.0} min, {missed} scans without content");
        Console.WriteLine($"resident memory {first.ResidentMb:0} → {last.ResidentMb:0} MB (last/first {last.ResidentMb / first.ResidentMb:0.000}, peak {samples.Max(s => s.ResidentMb):0} MB)");
        Console.WriteLine($"managed heap after a full collection: {GC.GetTotalMemory(true) / 1024.0 / 1024.0:0} MB");
        Console.WriteLine($"open file handles {first.Handles} → {last.Handles} ({(double)last.Handles / first.Handles:0.000}); threads {first.Threads} → {last.Threads} ({(double)last.Threads / first.Threads:0.000})");
        Console.WriteLine($"frame time, first quarter: median {P(samples.Take(quarter), 0.5):0.0} ms, p99 {P(samples.Take(quarter), 0.99):0.0} ms; last quarter: median {P(samples.TakeLast(quarter), 0.5):0.0} ms, p99 {P(samples.TakeLast(quarter), 0.99):0.0} ms (budget 16.7 ms)");
        return 0;
    }

    sealed record Sample(double At, double ResidentMb, int Handles, int Threads, List<double> FrameMs)
    {
        public static Sample Now(double at, List<double> frames)
        {
            using var self = Process.GetCurrentProcess();
            return new Sample(at, self.WorkingSet64 / 1024.0 / 1024.0, Directory.GetFiles("/proc/self/fd").Length, self.Threads.Count, frames);
        }
    }
}
