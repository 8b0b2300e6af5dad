namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// The tracker's result for one camera frame, as values in a buffer that is reused: every
/// registered target's <see cref="TargetState"/>, and which frame it describes. The tracker's
/// worker writes one while readers copy from another (see <see cref="ImageTracker.CopyLatestTo"/>);
/// it grows only when targets are added. Not thread-safe by itself; <see cref="TrackerSnapshot"/>
/// is the immutable form to keep.
/// </summary>
public sealed class TrackerFrame
{
    private TargetState[] targets = [];

    public long FrameSequence { get; private set; }

    public TimeSpan FrameTimestamp { get; private set; }

    public int Count { get; private set; }

    public ReadOnlySpan<TargetState> Targets => targets.AsSpan(0, Count);

    /// <summary>The state of target <paramref name="targetId"/>; false when it is not registered.</summary>
    public bool TryFind(int targetId, out TargetState state)
    {
        foreach (var t in Targets)
            if (t.TargetId == targetId)
            {
                state = t;
                return true;
            }
        state = default;
        return false;
    }

    /// <summary>An immutable copy a caller may keep (it allocates).</summary>
    public TrackerSnapshot ToSnapshot()
    {
        var observations = Count == 0 ? [] : new TargetObservation[Count];
        for (int i = 0; i < observations.Length; i++)
            observations[i] = targets[i].ToObservation();
        return new TrackerSnapshot(FrameSequence, FrameTimestamp, observations);
    }

    /// <summary>Makes this a copy of <paramref name="other"/>, reusing this buffer's room.</summary>
    public void CopyFrom(TrackerFrame other)
    {
        Start(other.FrameSequence, other.FrameTimestamp, other.Count);
        other.Targets.CopyTo(targets);
    }

    /// <summary>Begins writing the result of a frame of <paramref name="count"/> targets (growing the buffer if need be).</summary>
    internal void Start(long frameSequence, TimeSpan frameTimestamp, int count)
    {
        if (targets.Length < count)
            targets = new TargetState[count];
        else
            Array.Clear(targets, count, targets.Length - count); // no name of a removed target is kept
        FrameSequence = frameSequence;
        FrameTimestamp = frameTimestamp;
        Count = count;
    }

    internal void Set(int index, in TargetState state) => targets[index] = state;
}
