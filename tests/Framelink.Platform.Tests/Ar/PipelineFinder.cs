/*
 * Adapts the tracking pipeline to the accuracy run's finder interface for a single poster. The
 * constructor analyses the picture once, and Find then runs one frame at a time against it.
 */
using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Tests.Ar;

/// <summary>The shipped tracker as a poster finder: each frame is a cold detection (the pipeline is reset first).</summary>
public sealed class PipelineFinder : AccuracyRun.IFinder
{
    private readonly ImageTrackingPipeline pipeline;

    public PipelineFinder(string posterPath, TrackerSettings settings)
    {
        pipeline = new ImageTrackingPipeline(settings, NullLogger.Instance);
        var definition = new ImageTargetDefinition(posterPath, Path.GetFileNameWithoutExtension(posterPath), 0.7f);
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, NullLogger.Instance));
    }

    public Vector2[]? Find(CameraFrame frame)
    {
        // Forgets the previous frame's result, so no case is helped by the one before. The
        // registered target survives, which is why Targets[0] can be read straight after.
        pipeline.Reset();
        var seen = pipeline.Process(frame).Targets[0];
        return seen.Status == TargetStatus.Tracked ? seen.ImageCorners : null;
    }

    public void Dispose() => pipeline.Dispose();
}
