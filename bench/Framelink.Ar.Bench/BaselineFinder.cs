using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Tests.Ar;

namespace Framelink.Ar.Bench;

/// <summary>The old tracker as a poster finder for the accuracy table: each frame a cold detection.</summary>
public sealed class BaselineFinder(string posterPath) : AccuracyRun.IFinder
{
    private readonly BenchTracker tracker = BenchTracker.Baseline(posterPath);

    public Vector2[]? Find(CameraFrame frame)
    {
        tracker.Reset();
        var seen = tracker.Process(frame).Targets[0];
        return seen.Status == TargetStatus.Tracked ? seen.ImageCorners : null;
    }

    public void Dispose() => tracker.Dispose();
}
