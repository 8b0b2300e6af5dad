using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Virtual;

namespace Framelink.Platform.Ar.Surface;

/// <summary>
/// Finds the floor and keeps a world root on it. Only a camera that knows the device's pose can do
/// this (the virtual camera, whose floor is the plane y = 0 of its room): the floor counts as found
/// once the device looks down at it within reach (<see cref="MaxReach"/>), and the world root is put where the line of sight met it,
/// turned to face the device. It stays there until <see cref="Reset"/>. Main thread.
/// </summary>
public sealed class SurfaceTracker
{
    /// <summary>The line of sight must point at least this far below the horizon (sine of the angle: about 14°).</summary>
    public const float MinDownward = 0.25f;

    /// <summary>
    /// The floor is taken only this far from the device along it, in metres: a shallow first look
    /// would otherwise put the world root metres away, by the far wall, where nothing placed on it
    /// can be seen well.
    /// </summary>
    public const float MaxReach = 3f;

    /// <summary>The floor is taken only this far inside its edges, so what is placed on it stands clear of the walls.</summary>
    public const float EdgeMargin = 0.5f;

    private readonly RoomPlane? floor;

    private SurfaceTracker(RoomPlane? floor) => this.floor = floor;

    /// <summary>A tracker for a source with no device pose: it never finds a surface.</summary>
    public static SurfaceTracker None { get; } = new(null);

    public static SurfaceTracker ForRoom(VirtualRoom room) => new(room.Floor);

    /// <summary>Whether this tracker can ever find a surface.</summary>
    public bool IsSupported => floor != null;

    public bool IsFound { get; private set; }

    /// <summary>The world root's pose in the AR world (+Y up off the floor, +Z towards where the device stood); identity until found.</summary>
    public Pose WorldRoot { get; private set; } = Pose.Identity;

    /// <summary>Looks for the floor in the view of <paramref name="frame"/>. Returns true when it was found by this call.</summary>
    public bool Update(CameraFrame? frame)
    {
        if (floor == null || IsFound || frame == null)
            return false;
        var eye = frame.DevicePose.Position;
        var sight = frame.DevicePose.TransformDirection(-Vector3.UnitZ);
        float height = eye.Y - floor.Origin.Y;
        if (sight.Y > -MinDownward || height <= 0)
            return false;
        float distance = height / -sight.Y;
        var hit = eye + sight * distance;
        var reach = new Vector2(hit.X - eye.X, hit.Z - eye.Z).Length();
        if (reach > MaxReach || !OnFloor(hit))
            return false;
        var towardsDevice = new Vector2(eye.X - hit.X, eye.Z - hit.Z);
        float yaw = towardsDevice.LengthSquared() > 1e-6f ? MathF.Atan2(towardsDevice.X, towardsDevice.Y) : 0;
        WorldRoot = new Pose(hit with { Y = floor.Origin.Y }, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw));
        IsFound = true;
        return true;
    }

    /// <summary>Forgets the floor; the next look down finds it again.</summary>
    public void Reset()
    {
        IsFound = false;
        WorldRoot = Pose.Identity;
    }

    private bool OnFloor(Vector3 p)
    {
        var d = p - floor!.Origin;
        float u = Vector3.Dot(d, Vector3.Normalize(floor.EdgeU)), v = Vector3.Dot(d, Vector3.Normalize(floor.EdgeV));
        return u >= EdgeMargin && v >= EdgeMargin && u <= floor.EdgeU.Length() - EdgeMargin && v <= floor.EdgeV.Length() - EdgeMargin;
    }
}
