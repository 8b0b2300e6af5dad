using System.Numerics;
using Framelink.Platform.Ar.Geometry;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// What the tracker knows of one target after a frame. Pose fields are meaningful only when
/// <see cref="Status"/> is <see cref="TargetStatus.Tracked"/>.
/// </summary>
public sealed record TargetObservation(int TargetId, string Name, TargetStatus Status)
{
    /// <summary>The target's pose in the AR world (the device pose composed with <see cref="CameraPose"/>).</summary>
    public Pose WorldPose { get; init; } = Pose.Identity;

    /// <summary>The target's pose in the camera's frame (camera-from-target).</summary>
    public Pose CameraPose { get; init; } = Pose.Identity;

    /// <summary>Picture corners in the camera image (top-left, top-right, bottom-right, bottom-left), in pixels.</summary>
    public Vector2[] ImageCorners { get; init; } = [];

    /// <summary>Printed size in metres: width is the target's scale.</summary>
    public Vector2 PhysicalSize { get; init; }

    /// <summary>True when this frame's result came from a full detection rather than from following points.</summary>
    public bool Detected { get; init; }
}
