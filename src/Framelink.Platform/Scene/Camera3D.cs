using System.Numerics;
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Scene;

/// <summary>
/// The camera that draws the 3D scene over the camera image. Its view is the inverse of its
/// node's world matrix unless <see cref="ViewOverride"/> is set; its projection is a perspective
/// of <see cref="FieldOfViewY"/> unless <see cref="ProjectionOverride"/> is set (the AR engine sets
/// one that matches the camera's intrinsics). Conventions: right-handed, looking down -Z,
/// OpenGL clip space.
/// </summary>
public sealed class Camera3D : Component
{
    public float FieldOfViewY { get; set; } = 60f;
    public float Near { get; set; } = 0.01f;
    public float Far { get; set; } = 100f;
    public Matrix4x4? ViewOverride { get; set; }
    public Matrix4x4? ProjectionOverride { get; set; }

    /// <summary>The picture drawn full-window under everything (the camera image), filling and keeping its aspect.</summary>
    public Texture? Background { get; set; }
    public Color ClearColor { get; set; } = Color.Black;

    public Matrix4x4 View
    {
        get
        {
            if (ViewOverride is { } v) return v;
            Matrix4x4.Invert(Node.WorldMatrix, out var inv);
            return inv;
        }
    }

    public Matrix4x4 Projection(float aspect) =>
        ProjectionOverride ?? Matrix4x4.CreatePerspectiveFieldOfView(FieldOfViewY * MathF.PI / 180f, aspect, Near, Far);

    /// <summary>Width / height of the window it draws into, as the host reports it.</summary>
    public float Aspect { get; set; } = 540f / 960f;
}
