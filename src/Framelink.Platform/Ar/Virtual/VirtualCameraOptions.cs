/*
 * Sizes, paces and adds noise to the frames VirtualCamera renders.
 */
namespace Framelink.Platform.Ar.Virtual;

public sealed record VirtualCameraOptions
{
    public int Width { get; init; } = 640;
    public int Height { get; init; } = 480;
    public double HorizontalFovDegrees { get; init; } = 60;
    public double FramesPerSecond { get; init; } = 30;
    /// <summary>
    /// Unused while FixedLight is set; that light's own NoiseSigma applies.
    /// </summary>
    public double NoiseSigma { get; init; } = 2.0;
}
