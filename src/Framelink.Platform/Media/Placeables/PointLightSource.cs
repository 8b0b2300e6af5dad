using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Media.Placeables;

/// <summary>A point light at its node's position, for renderers that light the 3D scene.</summary>
public sealed class PointLightSource : Component
{
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Distance at which the light has faded out, in scene units.</summary>
    public float Range { get; set; } = 5f;
}
