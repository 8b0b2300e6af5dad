namespace Framelink.Platform.Scene;

/// <summary>
/// The scene's clocks, advanced once at the start of every frame. <see cref="Time"/> is app time,
/// scaled by <see cref="TimeScale"/>; <see cref="RealTime"/> is real seconds, never scaled.
/// </summary>
public sealed class AppClock
{
    readonly IClockSource source;

    public AppClock(IClockSource source) => this.source = source;

    public double Time { get; private set; }
    public float DeltaTime { get; private set; }
    public double RealTime { get; private set; }
    public float RealDeltaTime { get; private set; }
    public float TimeScale { get; set; } = 1f;
    public long FrameCount { get; private set; }

    /// <summary>Largest real step one frame may take; a longer stall is cut to this.</summary>
    public double MaxStep { get; set; } = 1.0 / 3.0;

    /// <summary>Frames per second the host aims for (the window host caps at it).</summary>
    public int TargetFrameRate { get; set; } = 60;

    internal void Advance()
    {
        double real = Math.Min(source.NextFrameSeconds(), MaxStep);
        RealDeltaTime = (float)real;
        RealTime += real;
        DeltaTime = (float)(real * TimeScale);
        Time += real * TimeScale;
        FrameCount++;
    }
}
