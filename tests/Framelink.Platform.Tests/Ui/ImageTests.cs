/*
 * Checks that an image preserving its aspect fits the part of the sprite chosen by its UVs into
 * its rect and centres it there, by reading the one texture command back from the draw list.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class ImageTests
{
    [Theory]
    // A 200 × 100 sprite in a 400 × 400 px rect: full width, centred vertically.
    [InlineData(200, 100, 1f, 70f, 380f, 400f, 200f)]
    // Only the left half of a 200 × 400 sprite (100 × 400): full height, centred horizontally.
    [InlineData(200, 400, 0.5f, 220f, 280f, 100f, 400f)]
    public void Preserve_aspect_fits_the_sprite_part_inside_the_rect(int w, int h, float uvWidth, float x, float y, float width, float height)
    {
        var ui = new UiScene();
        var image = ui.Add("previewImage", Vector2.Zero, new Vector2(800, 800)).AddComponent<Image>();
        image.Sprite = new Texture(w, h);
        image.Uv = new RectF(0, 0, uvWidth, 1);
        image.PreserveAspect = true;
        image.CornerRadius = 32;
        // At scale 0.5 the 800-unit rect is 400 px wide, from (70, 280). The 200 × 100 sprite
        // doubles to 400 × 200, leaving 100 px above and below, hence y = 380.
        ui.Harness.Step();

        var drawn = Assert.Single(ui.Host.Loop.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Texture);
        Assert.Equal(new RectF(x, y, width, height), drawn.Rect);
        Assert.Equal(16f, drawn.CornerRadius);
        Assert.Equal(image.Uv, drawn.Uv);
    }
}
