/*
 * Shapes tween progress with stateless curves; Tween.Advance bypasses them at the end and applies
 * exactly 1.
 */
namespace Framelink.Platform.Tweens;

/// <summary>Easing curves: progress 0..1 in, eased progress out.</summary>
public static class Ease
{
    public static readonly Func<float, float> Linear = t => t;
    public static readonly Func<float, float> OutCubic = t => 1 - MathF.Pow(1 - t, 3);
    /// <summary>
    /// The halves meet at t = 0.5, where both give 0.5.
    /// </summary>
    public static readonly Func<float, float> InOutCubic = t => t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
    public static readonly Func<float, float> OutQuad = t => 1 - (1 - t) * (1 - t);
}
