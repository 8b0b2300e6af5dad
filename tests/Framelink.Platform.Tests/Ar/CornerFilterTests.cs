/*
 * Feeds CornerFilter a 100 pixel square moved by known offsets and stamped at 30 frames a second,
 * and checks both sides of its trade-off: noise on a still picture is damped, yet the output stays
 * within MaxLag of a moving one. The filter carries state from one Apply to the next, so each test
 * makes its own, and the last test checks what makes it start afresh.
 */
using Framelink.Platform.Ar.Tracking;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

public sealed class CornerFilterTests
{
    private static readonly Point2f[] Square = [new(100, 100), new(200, 100), new(200, 200), new(100, 200)];

    private static Point2f[] Shifted(float dx, float dy) => Square.Select(p => new Point2f(p.X + dx, p.Y + dy)).ToArray();

    private static TimeSpan Frame(int i) => TimeSpan.FromSeconds(i / 30.0);

    [Fact]
    public void A_still_picture_under_noise_shivers_far_less_than_its_measurements()
    {
        var filter = new CornerFilter();
        var random = new Random(5);
        var measured = new List<double>();
        var smoothed = new List<double>();
        for (int i = 0; i < 300; i++)
        {
            // Uniform noise of up to 0.2 pixels either way. All four corners shift together, so
            // following the X of one corner is enough.
            float nx = (float)(random.NextDouble() - 0.5) * 0.4f, ny = (float)(random.NextDouble() - 0.5) * 0.4f;
            var output = filter.Apply(Shifted(nx, ny), Frame(i));
            if (i < 30)
                continue; // settling
            measured.Add(nx);
            smoothed.Add(output[0].X - Square[0].X);
        }
        Assert.True(Spread(smoothed) < Spread(measured) / 3, $"spread {Spread(smoothed):F4} against {Spread(measured):F4}");
    }

    [Theory]
    [InlineData(2f)]   // a slow drift
    [InlineData(8f)]   // a quick sweep
    [InlineData(40f)]  // a jerk of the hand
    public void A_moving_picture_is_never_more_than_a_pixel_behind(float pixelsPerFrame)
    {
        var filter = new CornerFilter();
        for (int i = 0; i < 60; i++)
        {
            // Still, then moving off along a diagonal.
            float d = Math.Max(0, i - 20) * pixelsPerFrame;
            // The offset is zero up to frame 20, then grows each frame; at 40 pixels a frame the
            // corners jump 40 across and 20 down, about 45 pixels.
            var measured = Shifted(d, d * 0.5f);
            var output = filter.Apply(measured, Frame(i));
            for (int c = 0; c < 4; c++)
                Assert.True(Distance(output[c], measured[c]) <= CornerFilter.MaxLag + 1e-3, $"frame {i}, corner {c}: {Distance(output[c], measured[c]):F3} px behind");
        }
    }

    [Fact]
    public void After_a_reset_or_a_gap_the_measurement_passes_through_unchanged()
    {
        var filter = new CornerFilter();
        for (int i = 0; i < 10; i++)
            filter.Apply(Square, Frame(i));
        var jumped = Shifted(0.6f, 0);
        // Shows that the filter does hold back a small jump, so the exact equality after the reset
        // means something.
        Assert.NotEqual(jumped[0].X, filter.Apply(jumped, Frame(10))[0].X);

        filter.Reset();
        Assert.Equal(jumped, filter.Apply(jumped, Frame(11)));
        // Time that runs back (a restarted camera) or a long gap starts again too.
        Assert.Equal(Square, filter.Apply(Square, Frame(5)));
        // Two seconds after the last time stamp, which was Frame(5), not Frame(11).
        Assert.Equal(jumped, filter.Apply(jumped, Frame(5) + TimeSpan.FromSeconds(2)));
    }

    private static double Distance(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    /// <summary>
    /// Standard deviation. Uniform noise 0.4 wide has about 0.115, so the smoothed corner must stay
    /// below roughly 0.038.
    /// </summary>
    private static double Spread(List<double> values)
    {
        double mean = values.Average();
        return Math.Sqrt(values.Average(v => (v - mean) * (v - mean)));
    }
}
