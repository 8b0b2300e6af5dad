/*
 * Checks tweened graphic colours as they reach the screen, not just as they are stored. One test
 * reads the overlay's clamped colour from the draw list on each frame of a fade; the other follows
 * a button's image through press, release and pointer exit, comparing the stored Color with the
 * tinted DrawColor.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class ColorTweenTests
{
    [Fact]
    public void Transparent_white_255_fades_to_opaque_white_with_white_drawn_all_the_way()
    {
        var ui = new UiScene();
        var overlay = ui.AddOverlay();
        bool done = false;
        overlay.ColorTo(Color.White, 0.5).Then(() => done = true);

        var drawnAlphas = new List<float>();
        for (int frame = 0; frame < 31; frame++)
        {
            ui.Harness.Step();
            foreach (var c in ui.Host.Loop.DrawList.Commands)
            {
                // Frames that draw no rect add nothing to the list, which is why the count below
                // can tell how many frames were visible.
                if (c.Kind != DrawKind.Rect) continue;
                var drawn = c.Color.Clamped;
                Assert.Equal((1f, 1f, 1f), (drawn.R, drawn.G, drawn.B));
                drawnAlphas.Add(drawn.A);
            }
        }

        // Frame 0 is at t = 0 (alpha 0: nothing drawn); then 30 frames of 1/60 s to full white.
        Assert.Equal(30, drawnAlphas.Count);
        for (int i = 1; i < drawnAlphas.Count; i++) Assert.True(drawnAlphas[i] > drawnAlphas[i - 1]);
        Assert.Equal(1f / 30, drawnAlphas[0], 4);
        Assert.True(done);
        Assert.Equal(Color.White, overlay.Color);
    }

    [Fact]
    public void Button_tint_multiplies_the_colour_an_app_tween_writes()
    {
        var ui = new UiScene();
        var (button, _) = ui.AddButton("b", System.Numerics.Vector2.Zero, new(200, 200));
        var image = (Image)button.TargetGraphic!;
        image.Color = new Color(0, 0, 1, 1);
        image.ColorTo(new Color(1, 0, 0, 1), 0.1);
        ui.Harness.Hold("b");
        // Ten frames are about 0.17 s, longer than the 0.1 s tween, so red has reached 1 and the
        // drawn red equals the tint's own red.
        ui.Harness.Step(10);

        Assert.Equal(new Color(1, 0, 0, 1), image.Color);
        Assert.Equal(button.PressedTint.R, image.DrawColor.R);
        ui.Harness.Release("b");
        // The pointer is still over the button after the release, so the hover tint applies rather
        // than none.
        Assert.Equal(button.HoverTint.R, image.DrawColor.R);
        // The button covers 220 to 320 px across, so (5, 5) is well outside it.
        ui.Host.PointerMove(new(5, 5));
        ui.Harness.Step();
        Assert.Equal(new Color(1, 0, 0, 1), image.DrawColor);
    }
}
