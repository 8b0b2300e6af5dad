using System.Diagnostics;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar.Bench;

/// <summary>
/// Tracker cost per 640 × 480 frame on one pre-rendered sweep: our tracker (detect once, then
/// follow) against a baseline that runs a full detection on every frame of the same sweep, and
/// that detection against the same with the frame search as it was first tuned.
/// </summary>
public static class FrameCostBench
{
    public sealed record Result(Stats Detection, Stats Tracking, double OursTotal, double BaselineTotal, int Followed, int Frames, int BaselineFound,
        Stats FirstTunedDetection, int FirstTunedFound);

    /// <summary>The frame search as it was tuned first: 700 keypoints a frame over 4 levels 1.2 × apart.</summary>
    public static TrackerSettings FirstTunedSearch(TrackerSettings settings) => settings with { FrameFeatures = 700, FrameLevels = 4, FrameLevelScale = 1.2f };

    public static Result Run(BenchScene scene, int frameCount)
    {
        var settings = new TrackerSettings();
        var frames = scene.Sweep(frameCount);
        using var ours = NewPipeline(scene, settings);
        using var baseline = NewPipeline(scene, settings);
        using var firstTuned = NewPipeline(scene, FirstTunedSearch(settings));

        // Warm up both (first native calls allocate).
        for (int i = 0; i < 5; i++)
        {
            ours.Process(frames[i]);
            baseline.Reset();
            baseline.Process(frames[i]);
            firstTuned.Reset();
            firstTuned.Process(frames[i]);
        }
        ours.Reset();

        var detection = new List<double>();
        var firstTunedDetection = new List<double>();
        var tracking = new List<double>();
        var clock = new Stopwatch();
        double oursTotal = 0, baselineTotal = 0;
        int followed = 0, baselineFound = 0, firstTunedFound = 0;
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

            firstTuned.Reset();
            clock.Restart();
            var before = firstTuned.Process(frame).Targets[0];
            firstTunedDetection.Add(clock.Elapsed.TotalMilliseconds);
            if (before.Status == TargetStatus.Tracked)
                firstTunedFound++;
        }
        return new Result(new Stats(detection), new Stats(tracking), oursTotal, baselineTotal, followed, frames.Count, baselineFound,
            new Stats(firstTunedDetection), firstTunedFound);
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
