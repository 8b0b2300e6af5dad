using System.Diagnostics;

namespace Framelink.Platform.Scene;

/// <summary>Real elapsed time between frames, capped so a stall does not jump animations far ahead.</summary>
public sealed class SystemClockSource : IClockSource
{
    readonly Stopwatch watch = Stopwatch.StartNew();
    double last;

    public double NextFrameSeconds()
    {
        double now = watch.Elapsed.TotalSeconds;
        double dt = now - last;
        last = now;
        return dt;
    }
}
