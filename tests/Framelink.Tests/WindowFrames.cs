using System.Diagnostics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;

namespace Framelink.Tests;

/// <summary>What the window tests share: running real frames until something shows, and comparing pictures.</summary>
public static class WindowFrames
{
    /// <summary>
    /// Runs window frames until the condition holds, or until <paramref name="seconds"/> passed both
    /// on the wall clock and on the app's clock. The app's clock cuts a frame longer than a third of
    /// a second short, so on a loaded machine it runs slower than the wall: the app's fades and
    /// pauses are then waited out in full, as the person in front of the window would see them.
    /// </summary>
    public static bool Frames(WindowHost window, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        double start = window.Scene.Clock.RealTime;
        while (watch.Elapsed.TotalSeconds < seconds || window.Scene.Clock.RealTime - start < seconds)
        {
            if (condition()) return true;
            window.RunFrame();
        }
        return condition();
    }

    /// <summary>Mean difference per colour channel (0–255) of two pictures of one size; alpha is left out.</summary>
    public static double MeanDifference(Texture a, Texture b)
    {
        double sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) if (i % 4 != 3) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return sum / (a.Pixels.Length * 3 / 4.0);
    }
}
