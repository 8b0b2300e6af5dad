using Framelink.Platform.Graphics;

namespace Framelink.Platform.Scene;

/// <summary>Draws a mesh with its node's world transform through the scene's <see cref="Camera3D"/>.</summary>
public sealed class MeshRenderer : Component
{
    public Mesh? Mesh { get; set; }

    /// <summary>Multiplied with the mesh's base colour.</summary>
    public Color Tint { get; set; } = Color.White;

    /// <summary>Overrides the mesh's texture when set (a video frame, a GIF frame).</summary>
    public Texture? TextureOverride { get; set; }
}
