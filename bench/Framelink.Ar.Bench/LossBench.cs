using System.Diagnostics;
using Framelink.Platform.Ar.Camera;

namespace Framelink.Ar.Bench;

/// <summary>
/// What a frame costs in which following fails: the poster is followed, then the view jumps away
/// from it. That frame (follow tried, lost, a detection run) is timed, and a cold detection of the
/// same frame beside it, for the new tracker and the old.
/// </summary>
public static class LossBench
{
    public sealed record Side(Stats Lost, Stats Fresh);

    public sealed record Result(Side Ours, Side Baseline, int Trials);

    public static Result Run(BenchScene scene, int trials)
    {
        var random = new Random(7);
        var views = new List<(CameraFrame A, CameraFrame B, CameraFrame Away)>();
        for (int i = 0; i < trials; i++)
        {
            scene.LookAtPoster(1.0f + (float)random.NextDouble(), random.Next(-30, 30));
            var a = scene.Camera.Capture();
            scene.Camera.Device.Look(0.3f, 0.1f);
            var b = scene.Camera.Capture();
            scene.Camera.Device.Place(new System.Numerics.Vector3((float)random.NextDouble() - 0.5f, 1.5f, 0), 180 + random.Next(-70, 70), random.Next(-30, 10));
            views.Add((a, b, scene.Camera.Capture()));
        }
        using var ours = BenchTracker.Ours(scene.PosterPath);
        using var baseline = BenchTracker.Baseline(scene.PosterPath);
        var lost = (Ours: new List<double>(), Baseline: new List<double>());
        var fresh = (Ours: new List<double>(), Baseline: new List<double>());
        var clock = new Stopwatch();
        long sequence = 0;
        foreach (var (a, b, away) in views)
            foreach (var (tracker, lostList, freshList) in new[] { (ours, lost.Ours, fresh.Ours), (baseline, lost.Baseline, fresh.Baseline) })
            {
                // The cold detection first, so that neither has the frame's pixels warm in the cache.
                tracker.Reset();
                var freshFrame = Renumber(away, ++sequence);
                clock.Restart();
                tracker.Process(freshFrame);
                freshList.Add(clock.Elapsed.TotalMilliseconds);
                tracker.Reset();
                // Fresh sequence numbers each time, so the tracker follows from one to the next.
                tracker.Process(Renumber(a, ++sequence));
                tracker.Process(Renumber(b, ++sequence));
                var lostFrame = Renumber(away, ++sequence);
                clock.Restart();
                tracker.Process(lostFrame);
                lostList.Add(clock.Elapsed.TotalMilliseconds);
            }
        return new Result(new Side(new Stats(lost.Ours), new Stats(fresh.Ours)), new Side(new Stats(lost.Baseline), new Stats(fresh.Baseline)), trials);
    }

    private static CameraFrame Renumber(CameraFrame frame, long sequence)
    {
        using var bgr = frame.ToBgrMat();
        return CameraFrame.FromMat(bgr, sequence, TimeSpan.FromSeconds(sequence / 30.0), frame.Intrinsics, frame.DevicePose);
    }
}
