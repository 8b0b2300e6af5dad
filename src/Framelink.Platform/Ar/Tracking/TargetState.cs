using System.Numerics;
using Framelink.Platform.Ar.Geometry;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// What the tracker knows of one target after a frame, as a value: the worker writes these into
/// buffers it keeps, so that a frame's result allocates nothing, and readers copy them out (see
/// <see cref="TrackerFrame"/>). Pose fields are meaningful only when <see cref="Status"/> is
/// <see cref="TargetStatus.Tracked"/>.
/// </summary>
public readonly record struct TargetState(int TargetId, string Name, TargetStatus Status)
{
    /// <summary>The target's pose in the AR world (the device pose composed with <see cref="CameraPose"/>).</summary>
    public Pose WorldPose { get; init; } = Pose.Identity;

    /// <summary>The target's pose in the camera's frame (camera-from-target).</summary>
    public Pose CameraPose { get; init; } = Pose.Identity;

    /// <summary>Picture corners in the camera image; all zero when the target is not placed.</summary>
    public ImageQuad Corners { get; init; }

    /// <summary>Printed size in metres: width is the target's scale.</summary>
    public Vector2 PhysicalSize { get; init; }

    /// <summary>True when this frame's result came from a full detection rather than from following points.</summary>
    public bool Detected { get; init; }

    /// <summary>The same, as an immutable object a caller may keep.</summary>
    public TargetObservation ToObservation() => new(TargetId, Name, Status)
    {
        WorldPose = WorldPose,
        CameraPose = CameraPose,
        ImageCorners = Status == TargetStatus.Tracked ? Corners.ToArray() : [],
        PhysicalSize = PhysicalSize,
        Detected = Detected,
    };
}
