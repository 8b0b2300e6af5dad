namespace Framelink.Platform.Scene;

/// <summary>A clock that advances by a fixed step per frame, 1/60 s unless told otherwise.</summary>
public sealed class ManualClockSource : IClockSource
{
    public const double DefaultStep = 1.0 / 60.0;
    bool first = true;

    public double Step { get; set; } = DefaultStep;

    public double NextFrameSeconds()
    {
        if (first) { first = false; return 0; }
        return Step;
    }
}
