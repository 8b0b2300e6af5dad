using System.Numerics;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// Sizes a content quad to the tracked picture: the quad's texture (a picture, the current GIF
/// or video frame) is fitted inside the current image target's printed size, keeping its aspect.
/// The quad lies on the picture (the target's X–Z plane, facing out along +Y).
/// </summary>
public sealed class ContentFit : Component
{
    /// <summary>The target's printed size when no observation has it yet: a 1-wide square.</summary>
    public static readonly Vector2 DefaultTargetSize = Vector2.One;

    MeshRenderer? quad;

    /// <summary>Width and height of the tracked picture in the target's units.</summary>
    public static Vector2 TargetSize =>
        TargetOnTheFly.curImageTarget?.GetComponent<ImageTarget>()?.Observation is { PhysicalSize: { X: > 0, Y: > 0 } size }
            ? size : DefaultTargetSize;

    protected override void OnStart() => quad = Node.GetComponent<MeshRenderer>();

    protected override void OnUpdate()
    {
        var texture = quad?.TextureOverride ?? quad?.Mesh?.Texture;
        var box = TargetSize;
        if (texture is null) { Node.LocalScale = new Vector3(box.X, box.Y, 1); return; }
        float scale = MathF.Min(box.X / texture.Width, box.Y / texture.Height);
        Node.LocalScale = new Vector3(texture.Width * scale, texture.Height * scale, 1);
    }
}
