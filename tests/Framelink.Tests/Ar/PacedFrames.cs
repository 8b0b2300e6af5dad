using System.Diagnostics;
using Framelink.Platform.Hosting;

namespace Framelink.Tests.Ar;

/// <summary>
/// Steps a headless host no faster than real time (its app clock never runs ahead of the wall
/// clock), so work on other threads (requests, picture analysis, tracking, decoding) takes the
/// app time it takes in the window.
/// </summary>
public sealed class PacedFrames(HeadlessHost host)
{
    readonly Stopwatch real = Stopwatch.StartNew();
    readonly double start = host.Scene.Clock.Time;

    double Now => host.Scene.Clock.Time;

    /// <summary>Frames until the condition holds; false once <paramref name="seconds"/> of app time passed without it.</summary>
    public bool Until(Func<bool> condition, double seconds)
    {
        double until = Now + seconds;
        while (Now < until)
        {
            if (condition()) return true;
            SpinWait.SpinUntil(() => real.Elapsed.TotalSeconds >= Now - start, TimeSpan.FromSeconds(1));
            host.Step();
        }
        return condition();
    }
}
