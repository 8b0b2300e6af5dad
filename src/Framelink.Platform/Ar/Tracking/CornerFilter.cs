using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Smooths a followed picture's corners from frame to frame, in the manner of the One Euro filter:
/// each coordinate is low-passed with a cut-off that rises with its speed, so a still picture stops
/// shivering under sensor noise while a quick move is followed at once. The result is never left
/// more than <see cref="MaxLag"/> pixels from the measured corner, which bounds the lag on any move.
/// </summary>
internal sealed class CornerFilter
{
    /// <summary>Cut-off (Hz) at rest: lower is steadier.</summary>
    public const double RestCutoff = 1.0;

    /// <summary>How fast the cut-off rises with speed (Hz per pixel a second).</summary>
    public const double SpeedGain = 0.05;

    /// <summary>Cut-off (Hz) of the speed estimate itself.</summary>
    public const double SpeedCutoff = 1.0;

    /// <summary>Furthest (pixels) a filtered corner may trail the measured one.</summary>
    public const double MaxLag = 1.0;

    private readonly double[] value = new double[8];
    private readonly double[] speed = new double[8];
    private TimeSpan last;
    private bool primed;

    /// <summary>Forgets the history: the next corners pass through unchanged.</summary>
    public void Reset() => primed = false;

    /// <summary>Filters the corners measured at <paramref name="time"/>; returns a new array.</summary>
    public Point2f[] Apply(Point2f[] corners, TimeSpan time)
    {
        var result = new Point2f[4];
        Apply(corners, time, result);
        return result;
    }

    /// <summary>Filters the corners measured at <paramref name="time"/> into <paramref name="result"/>; allocates nothing.</summary>
    public void Apply(ReadOnlySpan<Point2f> corners, TimeSpan time, Span<Point2f> result)
    {
        if (corners.Length != 4 || result.Length < 4)
            throw new ArgumentException("A picture has four corners.", nameof(corners));
        double dt = (time - last).TotalSeconds;
        if (!primed || dt <= 0 || dt > 0.5)
        {
            // First frame, a clock that went back, or a long gap: start again from the measurement.
            for (int i = 0; i < 4; i++)
            {
                value[2 * i] = corners[i].X;
                value[2 * i + 1] = corners[i].Y;
            }
            Array.Clear(speed);
            primed = true;
            last = time;
            corners.CopyTo(result);
            return;
        }
        last = time;
        for (int i = 0; i < 4; i++)
        {
            double x = Step(2 * i, corners[i].X, dt), y = Step(2 * i + 1, corners[i].Y, dt);
            double dx = x - corners[i].X, dy = y - corners[i].Y, lag = Math.Sqrt(dx * dx + dy * dy);
            if (lag > MaxLag)
            {
                x = corners[i].X + dx * MaxLag / lag;
                y = corners[i].Y + dy * MaxLag / lag;
                value[2 * i] = x;
                value[2 * i + 1] = y;
            }
            result[i] = new Point2f((float)x, (float)y);
        }
    }

    private double Step(int k, double measured, double dt)
    {
        double rawSpeed = (measured - value[k]) / dt;
        speed[k] += Alpha(SpeedCutoff, dt) * (rawSpeed - speed[k]);
        double cutoff = RestCutoff + SpeedGain * Math.Abs(speed[k]);
        value[k] += Alpha(cutoff, dt) * (measured - value[k]);
        return value[k];
    }

    private static double Alpha(double cutoff, double dt)
    {
        double tau = 1 / (2 * Math.PI * cutoff);
        return 1 / (1 + tau / dt);
    }
}
