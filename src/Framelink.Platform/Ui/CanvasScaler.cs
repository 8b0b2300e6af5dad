using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Scales a canvas so a layout made for <see cref="ReferenceResolution"/> fits its area of the window:
/// the scale is matched to the width (<see cref="MatchWidthOrHeight"/> 0), to the height (1),
/// or between them on a logarithmic blend.
/// </summary>
public sealed class CanvasScaler : Component
{
    public Vector2 ReferenceResolution { get; set; } = new(1080, 1920);
    public float MatchWidthOrHeight { get; set; }

    public static float ScaleFor(Vector2 screen, Vector2 reference, float match)
    {
        float logW = MathF.Log2(screen.X / reference.X);
        float logH = MathF.Log2(screen.Y / reference.Y);
        return MathF.Pow(2, logW + (logH - logW) * match);
    }

    internal void Apply(Canvas canvas) =>
        canvas.ScaleFactor = ScaleFor(new Vector2(canvas.Area.Width, canvas.Area.Height), ReferenceResolution, MatchWidthOrHeight);
}
