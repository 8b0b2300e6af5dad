using System.Numerics;

namespace Framelink.Platform.Scene;

/// <summary>
/// A node of the scene graph: a name, an active flag, a parent and children, a local transform
/// and components. A node belongs to a <see cref="Scene"/> once it or an ancestor is added to one;
/// a node tree outside any scene is a template (see <see cref="Templates"/>).
/// </summary>
public sealed partial class Node
{
    public Node(string name = "Node") => Name = name;

    public string Name { get; set; }

    /// <summary>The scene this node lives in, or null for a template tree.</summary>
    public Scene? Scene { get; internal set; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    /// <summary>Local rotation as Euler angles in degrees (X pitch, Y yaw, Z roll), applied Z, X, Y.</summary>
    public Vector3 LocalEulerAngles
    {
        get => Rotations.ToEulerDegrees(LocalRotation);
        set => LocalRotation = Rotations.FromEulerDegrees(value);
    }

    /// <summary>Scale, then rotation, then translation, relative to the parent.</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => Parent is null ? LocalMatrix : LocalMatrix * Parent.WorldMatrix;

    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (Parent is null) { LocalPosition = value; return; }
            Matrix4x4.Invert(Parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>The rotation of <see cref="WorldMatrix"/>: the local turn first, then each parent's.</summary>
    public Quaternion WorldRotation => Parent is null ? LocalRotation : Quaternion.Concatenate(LocalRotation, Parent.WorldRotation);

    public override string ToString() => $"Node '{Name}'{(ActiveSelf ? "" : " (inactive)")}";
}
