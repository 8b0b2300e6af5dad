using System.Diagnostics;
using Framelink.Platform.Ar.Tracking;

namespace Framelink.Ar.Bench;

/// <summary>
/// Tracker cost per 640 × 480 frame on one pre-rendered sweep, the new tracker and the old side by
/// side: a cold detection of every frame (reset first), and following from frame to frame, with
/// the bytes each followed frame allocates on the tracker's thread.
/// </summary>
public static class FrameCostBench
{
    public sealed record Side(Stats Detection, Stats Tracking, int Found, int Followed, double BytesPerFollowedFrame);

    public sealed record Result(Side Ours, Side Baseline, int Frames);

    public static Result Run(BenchScene scene, int frameCount)
    {
        var frames = scene.Sweep(frameCount);
        using var ours = BenchTracker.Ours(scene.PosterPath);
        using var baseline = BenchTracker.Baseline(scene.PosterPath);
        using var oursCold = BenchTracker.Ours(scene.PosterPath);
        using var baselineCold = BenchTracker.Baseline(scene.PosterPath);
        BenchTracker[] all = [ours, baseline, oursCold, baselineCold];
        // Warm up (first native calls allocate).
        for (int i = 0; i < 5; i++)
            foreach (var t in all)
            {
                t.Reset();
                t.First(frames[i]);
            }
        // And following (its buffers grow to the points followed on the first frames that follow).
        for (int i = 0; i < 5; i++)
            foreach (var t in all)
                t.First(frames[i]);
        foreach (var t in all)
            t.Reset();

        var detection = (Ours: new List<double>(), Baseline: new List<double>());
        var tracking = (Ours: new List<double>(), Baseline: new List<double>());
        int oursFound = 0, baselineFound = 0;
        var bytes = (Ours: 0L, Baseline: 0L);
        var clock = new Stopwatch();
        // Interleaved, so that whatever else the machine does hits both alike.
        foreach (var frame in frames)
        {
            foreach (var (tracker, list, isOurs) in new[] { (ours, tracking.Ours, true), (baseline, tracking.Baseline, false) })
            {
                long allocated = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                var seen = tracker.First(frame);
                double ms = clock.Elapsed.TotalMilliseconds;
                allocated = GC.GetAllocatedBytesForCurrentThread() - allocated;
                if (seen.Status == TargetStatus.Tracked && !seen.Detected)
                {
                    list.Add(ms);
                    if (isOurs) bytes.Ours += allocated;
                    else bytes.Baseline += allocated;
                }
            }
            foreach (var (tracker, list, isOurs) in new[] { (oursCold, detection.Ours, true), (baselineCold, detection.Baseline, false) })
            {
                tracker.Reset();
                clock.Restart();
                var seen = tracker.Process(frame).Targets[0];
                list.Add(clock.Elapsed.TotalMilliseconds);
                if (seen.Status == TargetStatus.Tracked)
                {
                    if (isOurs) oursFound++;
                    else baselineFound++;
                }
            }
        }
        return new Result(
            new Side(new Stats(detection.Ours), new Stats(tracking.Ours), oursFound, tracking.Ours.Count, (double)bytes.Ours / Math.Max(1, tracking.Ours.Count)),
            new Side(new Stats(detection.Baseline), new Stats(tracking.Baseline), baselineFound, tracking.Baseline.Count, (double)bytes.Baseline / Math.Max(1, tracking.Baseline.Count)),
            frames.Count);
    }
}
