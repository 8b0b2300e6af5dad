using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;

namespace Framelink.Ar.Bench;

/// <summary>
/// Shake and lag of the reported corners. A still view with σ 2 sensor noise: the spread of each
/// corner coordinate over the followed frames. A quick hand sweep: how many frames the smoothed
/// corners trail the same tracker's unsmoothed ones.
/// </summary>
public static class SteadyBench
{
    public sealed record Result(double JitterOurs, double JitterUnsmoothed, double JitterBaseline, double ShiverOurs, double ShiverBaseline,
        double LagFrames, double WorstLagPx, double MeanSpeedPx, int StillFrames, int SweepFrames);

    public static Result Run(BenchScene scene, int frames)
    {
        scene.LookAtPoster(1.3f, -10);
        scene.Camera.FixedLight = new RoomLight { NoiseSigma = 2 };
        var still = Enumerable.Range(0, frames).Select(_ => scene.Camera.Capture()).ToList();
        scene.LookAtPoster(1.3f, -10);
        scene.Camera.Device.Look(-8, 0);
        var sweep = new List<CameraFrame>();
        for (int i = 0; i < frames; i++)
        {
            // A quick hand: about 40° a second across, with a wobble up and down.
            scene.Camera.Device.Look(i < frames / 2 ? 1.3f : -1.3f, i % 16 < 8 ? 0.3f : -0.3f);
            scene.Camera.Device.Step(1 / 30.0);
            sweep.Add(scene.Camera.Capture());
        }
        scene.Camera.FixedLight = null;

        using var ours = BenchTracker.Ours(scene.PosterPath);
        using var raw = BenchTracker.Ours(new TrackerSettings { SmoothCorners = false }, scene.PosterPath);
        using var baseline = BenchTracker.Baseline(scene.PosterPath);
        var (jOurs, sOurs) = Jitter(ours, still);
        var (jRaw, _) = Jitter(raw, still);
        var (jBase, sBase) = Jitter(baseline, still);

        // The lag is measured against the same tracker's own unsmoothed corners: the shipped filter
        // run over them, frame by frame, as the pipeline runs it.
        raw.Reset();
        var filter = new CornerFilter();
        double along = 0, speed2 = 0, worst = 0, speeds = 0;
        int n = 0;
        float[]? lastRaw = null;
        foreach (var frame in sweep)
        {
            var b = raw.Process(frame).Targets[0];
            if (b.Status != TargetStatus.Tracked || b.Detected)
            {
                filter.Reset();
                lastRaw = null;
                continue;
            }
            var measured = b.ImageCorners.Select(c => new OpenCvSharp.Point2f(c.X, c.Y)).ToArray();
            var smoothed = filter.Apply(measured, frame.Timestamp).SelectMany(c => new[] { c.X, c.Y }).ToArray();
            var now = measured.SelectMany(c => new[] { c.X, c.Y }).ToArray();
            if (lastRaw != null)
            {
                for (int k = 0; k < 8; k++)
                {
                    double v = now[k] - lastRaw[k], behind = now[k] - smoothed[k];
                    // Smoothed ≈ raw a fraction L of a frame ago: raw − smoothed ≈ L · (per-frame motion).
                    along += behind * v;
                    speed2 += v * v;
                    speeds += Math.Abs(v);
                    worst = Math.Max(worst, Math.Abs(behind));
                }
                n++;
            }
            lastRaw = now;
        }
        return new Result(jOurs, jRaw, jBase, sOurs, sBase, along / Math.Max(speed2, 1e-9), worst, speeds / Math.Max(1, n * 8), still.Count, n);
    }

    /// <summary>Standard deviation of the corner coordinates over the followed frames, and the mean frame-to-frame step.</summary>
    private static (double Spread, double Shiver) Jitter(BenchTracker tracker, List<CameraFrame> frames)
    {
        tracker.Reset();
        var series = new List<float[]>();
        foreach (var frame in frames)
        {
            var seen = tracker.Process(frame).Targets[0];
            if (seen.Status == TargetStatus.Tracked)
                series.Add(seen.ImageCorners.SelectMany(c => new[] { c.X, c.Y }).ToArray());
        }
        // The first frames settle after the detection; judge the rest.
        series = series.Skip(10).ToList();
        if (series.Count < 2)
            return (double.NaN, double.NaN);
        double spread = 0, shiver = 0;
        for (int k = 0; k < 8; k++)
        {
            double mean = series.Average(s => s[k]);
            spread += Math.Sqrt(series.Average(s => (s[k] - mean) * (s[k] - mean)));
            shiver += series.Zip(series.Skip(1)).Average(p => Math.Abs(p.Second[k] - p.First[k]));
        }
        return (spread / 8, shiver / 8);
    }
}
