using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;
using Old = Framelink.Ar.Bench.Baseline;

namespace Framelink.Ar.Bench;

/// <summary>The shipped tracker or the baseline copy of the old one, behind one face, with the same posters attached.</summary>
public sealed class BenchTracker : IDisposable
{
    private readonly Func<CameraFrame, TrackerSnapshot> process;
    private readonly Action reset;
    private readonly Func<bool> detected;
    private readonly IDisposable owner;
    private readonly Func<CameraFrame, (TargetStatus, bool)> first;

    private BenchTracker(Func<CameraFrame, TrackerSnapshot> process, Action reset, Func<bool> detected, IDisposable owner,
        Func<CameraFrame, (TargetStatus, bool)>? first = null)
    {
        this.process = process;
        this.first = first ?? (frame => process(frame).Targets[0] is var seen ? (seen.Status, seen.Detected) : default);
        this.reset = reset;
        this.detected = detected;
        this.owner = owner;
    }

    public const string OursName = "new", BaselineName = "old";

    public static BenchTracker Ours(params string[] posters) => Ours(new TrackerSettings(), posters);

    public static BenchTracker Ours(TrackerSettings settings, params string[] posters)
    {
        var pipeline = new ImageTrackingPipeline(settings, NullLogger.Instance);
        for (int i = 0; i < posters.Length; i++)
        {
            var definition = new ImageTargetDefinition(posters[i], $"poster {i}", 0.7f);
            pipeline.AddPending(i + 1, definition);
            pipeline.SetPicture(i + 1, TargetPicture.Analyse(definition, settings, NullLogger.Instance));
        }
        // The app's worker path: the result written as values into a buffer kept from frame to frame.
        var result = new TrackerFrame();
        return new BenchTracker(pipeline.Process, pipeline.Reset, () => pipeline.LastFrameDetected, pipeline, frame =>
        {
            pipeline.Track(frame, result);
            return (result.Targets[0].Status, result.Targets[0].Detected);
        });
    }

    public static BenchTracker Baseline(params string[] posters)
    {
        var settings = new Old.TrackerSettings();
        var pipeline = new Old.ImageTrackingPipeline(settings, NullLogger.Instance);
        for (int i = 0; i < posters.Length; i++)
        {
            var definition = new ImageTargetDefinition(posters[i], $"poster {i}", 0.7f);
            pipeline.AddPending(i + 1, definition);
            pipeline.SetPicture(i + 1, Old.TargetPicture.Analyse(definition, settings, NullLogger.Instance));
        }
        return new BenchTracker(pipeline.Process, pipeline.Reset, () => pipeline.LastFrameDetected, pipeline);
    }

    public TrackerSnapshot Process(CameraFrame frame) => process(frame);

    /// <summary>Tracks <paramref name="frame"/> as the app's tracker does and tells the first poster's status, and whether it was detected afresh.</summary>
    public (TargetStatus Status, bool Detected) First(CameraFrame frame) => first(frame);

    public void Reset() => reset();

    /// <summary>True when the last frame ran a keypoint search.</summary>
    public bool LastFrameDetected => detected();

    public void Dispose() => owner.Dispose();
}
