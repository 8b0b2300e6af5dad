/*
 * Pins when a value tween reads its start, writes its target and completes, on a headless host
 * stepped by hand. Every tween reads and writes a Box through delegates, so a test can compare the
 * box with a value worked out from the frame count. A step is 1/60 s, and each test steps once
 * before it makes its first tween.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;

namespace Framelink.Platform.Tests.Tweens;

public class TweenTimingTests
{
    sealed class Box { public Color Color; public float Y; }

    static Platform.Tweens.ValueTween<Color> ColorTween(HeadlessHost host, Box box, Color to, double duration) =>
        host.Scene.Tweens.To(box, () => box.Color, c => box.Color = c, to, duration, Color.Lerp);

    [Fact]
    public void A_delayed_tween_holds_until_its_delay_then_completes_exactly_at_delay_plus_duration()
    {
        var host = new HeadlessHost();
        host.Step();
        var box = new Box { Color = Color.TransparentWhite255 };
        long? completedFrame = null;
        // Taken just before the tween is made, so 60 frames of delay and 30 of duration put
        // completion at start + 90.
        long start = host.Scene.Clock.FrameCount;
        ColorTween(host, box, Color.White, 0.5).WithDelay(1).Then(() => completedFrame = host.Scene.Clock.FrameCount);

        host.Step(60);                                  // t = 1.0: still the start colour
        Assert.Equal(Color.TransparentWhite255, box.Color);
        host.Step(15);                                  // t = 1.25: half way
        Assert.Equal(0.5f, box.Color.A, 3);
        // This makes 60 + 15 + 14 = 89 frames, one short of the end, so a tween that completes
        // early is caught here.
        host.Step(14);
        Assert.Null(completedFrame);
        host.Step();                                    // t = 1.5
        Assert.Equal(start + 90, completedFrame);
        Assert.Equal(Color.White, box.Color);
    }

    [Fact]
    public void Transparent_white_written_with_255_channels_draws_white_while_alpha_rises()
    {
        var host = new HeadlessHost();
        host.Step();
        var box = new Box { Color = Color.TransparentWhite255 };
        Assert.Equal(new Color(1, 1, 1, 0), box.Color.Clamped);
        // The raw colour channels come down to 1 from above, so clamping holds them at 1 on every
        // frame while only alpha visibly moves.
        ColorTween(host, box, Color.White, 0.5);
        var alphas = new List<float>();
        for (int i = 0; i < 30; i++)
        {
            host.Step();
            var drawn = box.Color.Clamped;
            Assert.Equal((1f, 1f, 1f), (drawn.R, drawn.G, drawn.B));
            alphas.Add(drawn.A);
        }
        Assert.Equal(alphas.OrderBy(a => a), alphas);
        Assert.Equal(1f, alphas[^1]);
    }

    [Fact]
    public void Two_tweens_of_one_property_both_write_it_and_the_later_one_wins_each_frame()
    {
        var host = new HeadlessHost();
        host.Step();
        var box = new Box();
        // The lambda is a plain linear blend, so 30 of 60 frames give 0 + 100 × 0.5 = 50.
        host.Scene.Tweens.To(box, () => box.Y, v => box.Y = v, 100f, 1.0, (a, b, t) => a + (b - a) * t);
        host.Step(30);
        Assert.Equal(50f, box.Y, 2);
        host.Scene.Tweens.To(box, () => box.Y, v => box.Y = v, 0f, 1.0, (a, b, t) => a + (b - a) * t);
        host.Step(30);
        // The second read its start (100 × 31/60, just written by the first) one frame after it was
        // made and has gone half way to 0; the first, still running, writes before it every frame.
        Assert.Equal(100f * 31 / 60 / 2, box.Y, 2);
        // The second tween is now 60 frames old and at its end; the first reached its own end 30
        // frames ago.
        host.Step(30);
        Assert.Equal(0f, box.Y, 2);
    }

    [Fact]
    public void A_tween_reads_its_start_value_when_its_delay_ends_not_when_it_is_made()
    {
        var host = new HeadlessHost();
        host.Step();
        var box = new Box { Y = 0 };
        host.Scene.Tweens.To(box, () => box.Y, v => box.Y = v, 10f, 1.0, (a, b, t) => a + (b - a) * t).WithDelay(0.5);
        host.Step(10);
        box.Y = 6;                                       // moved by something else during the delay
        host.Step(50);                                   // t = 1.0: half way from 6 to 10
        // The delay ends at frame 30 with Y at 6, and half of the duration adds (10 - 6) / 2. A
        // start of 0 read at creation would give 5.
        Assert.Equal(8f, box.Y, 2);
    }
}
