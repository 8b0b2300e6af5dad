using System.Diagnostics;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar.Bench;

/// <summary>
/// Tracker cost per 640 × 480 frame on one pre-rendered sweep: our tracker (detect once, then
/// follow) against a baseline that runs a full detection on every frame of the same sweep.
/// </summary>
public static class FrameCostBench
{
    public sealed record Result(Stats Detection, Stats Tracking, double OursTotal, double BaselineTotal, int Followed, int Frames, int BaselineFound);

    public static Result Run(BenchScene scene, int frameCount)
    {
        var settings = new TrackerSettings();
        var frames = scene.Sweep(frameCount);
        using var ours = NewPipeline(scene, settings);
        using var baseline = NewPipeline(scene, settings);

        // Warm up both (first native calls allocate).
        for (int i = 0; i < 5; i++)
        {
            ours.Process(frames[i]);
            baseline.Reset();
            baseline.Process(frames[i]);
        }
        ours.Reset();

        var detection = new List<double>();
        var tracking = new List<double>();
        var clock = new Stopwatch();
        double oursTotal = 0, baselineTotal = 0;
        int followed = 0, baselineFound = 0;
        // Interleave the two so that whatever else the machine does hits both alike.
        foreach (var frame in frames)
        {
            clock.Restart();
            var seen = ours.Process(frame).Targets[0];
            double ms = clock.Elapsed.TotalMilliseconds;
            oursTotal += ms;
            if (seen.Status == TargetStatus.Tracked && !seen.Detected)
            {
                tracking.Add(ms);
                followed++;
            }

            baseline.Reset();
            clock.Restart();
            var again = baseline.Process(frame).Targets[0];
            ms = clock.Elapsed.TotalMilliseconds;
            baselineTotal += ms;
            detection.Add(ms);
            if (again.Status == TargetStatus.Tracked)
                baselineFound++;
        }
        return new Result(new Stats(detection), new Stats(tracking), oursTotal, baselineTotal, followed, frames.Count, baselineFound);
    }

    private static ImageTrackingPipeline NewPipeline(BenchScene scene, TrackerSettings settings)
    {
        var pipeline = new ImageTrackingPipeline(settings, NullLogger.Instance);
        var definition = new ImageTargetDefinition(scene.PosterPath, "poster", 0.7f);
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, NullLogger.Instance));
        return pipeline;
    }
}
