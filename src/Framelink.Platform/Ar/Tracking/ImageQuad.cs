using System.Numerics;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>A picture's four corners in the camera image, in pixels, held inline.</summary>
public readonly record struct ImageQuad(Vector2 TopLeft, Vector2 TopRight, Vector2 BottomRight, Vector2 BottomLeft)
{
    /// <summary>The corners in the order top-left, top-right, bottom-right, bottom-left.</summary>
    public Vector2[] ToArray() => [TopLeft, TopRight, BottomRight, BottomLeft];
}
