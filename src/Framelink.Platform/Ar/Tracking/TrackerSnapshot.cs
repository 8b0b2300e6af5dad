namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The tracker's result for one camera frame, published whole: every registered target's
/// observation, and which frame it describes. Immutable, so the main thread may keep it.
/// </summary>
public sealed record TrackerSnapshot(long FrameSequence, TimeSpan FrameTimestamp, IReadOnlyList<TargetObservation> Targets)
{
    public static readonly TrackerSnapshot Empty = new(0, TimeSpan.Zero, []);

    public TargetObservation? Find(int targetId) => Targets.FirstOrDefault(t => t.TargetId == targetId);
}
