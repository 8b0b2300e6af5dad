namespace Framelink.Platform.Scene;

/// <summary>Where a frame's elapsed time comes from: the system's clock, or a manual one in tests.</summary>
public interface IClockSource
{
    /// <summary>Seconds of real time since the previous call (the first call returns 0).</summary>
    double NextFrameSeconds();
}
