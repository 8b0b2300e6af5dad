using System.Numerics;

namespace Framelink.Platform.Ar.Geometry;

/// <summary>
/// A rigid transform: where a local frame sits in its parent (parent-from-local). Axes follow the
/// engine's convention: right-handed, +Y up; a camera looks down its local −Z with +X to the right
/// of the image and +Y towards its top.
/// </summary>
public readonly record struct Pose(Vector3 Position, Quaternion Rotation)
{
    public static readonly Pose Identity = new(Vector3.Zero, Quaternion.Identity);

    /// <summary>A point given in the local frame, expressed in the parent frame.</summary>
    public Vector3 TransformPoint(Vector3 local) => Vector3.Transform(local, Rotation) + Position;

    public Vector3 TransformDirection(Vector3 local) => Vector3.Transform(local, Rotation);

    public Pose Inverse()
    {
        var inv = Quaternion.Inverse(Rotation);
        return new Pose(Vector3.Transform(-Position, inv), inv);
    }

    /// <summary><c>this ∘ child</c>: the child's pose (given in this pose's frame) expressed in this pose's parent.</summary>
    public Pose Compose(Pose child) =>
        new(TransformPoint(child.Position), Quaternion.Normalize(Rotation * child.Rotation));

    /// <summary>As a System.Numerics matrix (row vectors: <c>v' = v × M</c>).</summary>
    public Matrix4x4 ToMatrix() => Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    public override string ToString() => $"Pose(at {Position}, rot {Rotation})";
}
