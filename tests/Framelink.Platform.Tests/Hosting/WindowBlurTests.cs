/*
 * Compares two renderings of one busy picture in the window renderer, one blurred at full size and
 * one at half size, and bounds how far they may differ. Each comes from its own rig, so the
 * threshold is the only thing that changes.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class WindowBlurTests
{
    const int W = 270, H = 480;

    /// <summary>A popup's blur (radius 14) over sharp stripes, squares of every shade and a hard edge.</summary>
    static void Busy(DrawList l)
    {
        l.Rect(new RectF(0, 0, W, H), Color.White);
        for (int i = 0; i < 30; i++) l.Rect(new RectF(0, i * 16, W, 3), new Color(i / 30f, 0.2f, 1 - i / 30f));
        for (int i = 0; i < 12; i++) l.Rect(new RectF(10 + i * 21, 200, 9, 9 + i * 4), new Color(0, i / 12f, 0));
        l.Rect(new RectF(W / 2, 300, W / 2, 180), Color.Black);
        l.Blur(new RectF(5.5f, 12, W - 11, H - 30), 14);
    }

    static Texture Draw(float halfSizeFrom)
    {
        using var rig = new WindowRig(W, H);
        // Has to be set before the frame runs, since the blur is worked during that frame.
        rig.Host.Renderer.HalfSizeFrom = halfSizeFrom;
        CommandsGraphic.AddTo(rig.Scene, Busy);
        rig.Frame();
        return rig.Capture();
    }

    [Fact]
    public void AWideBlurWorkedAtHalfSizeStaysWithinFourLevelsOfTheFullSizeOne()
    {
        // The blur's radius is 14: no radius reaches this threshold, while the 6 below is under it
        // and selects the half-size path.
        var full = Draw(float.MaxValue);
        var half = Draw(6);
        int worst = 0, pixels = full.Pixels.Length / 4;
        long total = 0;
        // Compares red, green and blue and leaves out alpha, which is why the mean divides by
        // three per pixel.
        for (int p = 0; p < pixels; p++)
            for (int c = 0; c < 3; c++)
            {
                int d = Math.Abs(full.Pixels[p * 4 + c] - half.Pixels[p * 4 + c]);
                worst = Math.Max(worst, d);
                total += d;
            }
        double mean = total / (3.0 * pixels);
        Assert.True(worst <= 4 && mean < 1, $"a channel differs by {worst} of 255, {mean:0.00} on average");
        // It was worked at half size: the two are not the same frame.
        Assert.NotEqual(full.Pixels, half.Pixels);
    }
}
