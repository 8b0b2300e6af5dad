using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class CanvasLayoutTests
{
    // Panel: stretched over the canvas with 50 units of margin left/right and 100 top/bottom,
    // moved up 50. Child: 200 × 100 at the panel's top-right corner, pivot there, inset (-20, -30).
    // Expected values are worked by hand: canvas units = window / scale; pixels = units × scale.
    [Theory]
    [InlineData(540, 960, 0f, 0.5f, 25f, 75f, 405f, 870f)]
    [InlineData(540, 960, 1f, 0.5f, 25f, 75f, 405f, 870f)]
    // 600 wide: width match scales by 600/1080, the canvas is 1080 × 1728 units.
    [InlineData(600, 960, 0f, 0.5555556f, 27.777779f, 83.33334f, 450f, 860f)]
    // Height match scales by 960/1920 = 0.5, the canvas is 1200 × 1920 units.
    [InlineData(600, 960, 1f, 0.5f, 25f, 75f, 465f, 870f)]
    public void Nested_rects_land_on_hand_computed_window_pixels(int width, int height, float match,
        float scale, float panelX, float panelY, float childX, float childY)
    {
        var ui = new UiScene(width, height, match);
        var panel = ui.Canvas.AddChild("panel").AddComponent<RectTransform>().Stretch();
        panel.SizeDelta = new Vector2(-100, -200);
        panel.AnchoredPosition = new Vector2(0, 50);
        var child = panel.Node.AddChild("child").AddComponent<RectTransform>()
            .Place(new Vector2(1, 1), new Vector2(-20, -30), new Vector2(200, 100));
        ui.Harness.Step();

        Assert.Equal(scale, child.Scale, 4);
        AssertRect(new RectF(panelX, panelY, panel.Width * scale, panel.Height * scale), panel.WorldRect);
        AssertRect(new RectF(childX, childY, 200 * scale, 100 * scale), child.WorldRect);
        // The pivot is the top-right corner; sizes stay in canvas units, not multiplied by the scale.
        Assert.Equal(new Vector2(childX + 200 * scale, childY + 100 * scale).X, child.WorldPosition.X, 2);
        Assert.Equal(200f, child.Width);
        // Renderer space counts y from the top of the window.
        Assert.Equal(height - (childY + 100 * scale), child.ScreenRect.Y, 2);
    }

    [Fact]
    public void Label_font_size_is_in_canvas_units_and_drawn_times_the_scale()
    {
        var ui = new UiScene();
        var label = ui.Add("title", Vector2.Zero, new Vector2(800, 100)).AddComponent<Label>();
        label.Text = "Привет, Framelink";
        label.FontSize = 64;
        ui.Harness.Step();

        var text = DrawnText(ui, "Привет, Framelink");
        Assert.Equal(32f, text.FontSize);
        Assert.Equal(400f, text.Rect.Width);
    }

    [Fact]
    public void Node_scale_shrinks_a_rect_and_its_children_about_its_pivot_and_the_text_with_it()
    {
        var ui = new UiScene();
        var tab = ui.Add("tabLabel", Vector2.Zero, new Vector2(400, 100));
        var label = tab.AddComponent<Label>();
        label.Text = "Shared";
        var badge = ui.Add("badge", new Vector2(0, 0), new Vector2(100, 100), tab, anchor: new Vector2(1, 1));
        tab.LocalScale = new Vector3(0.5f, 0.5f, 1);
        ui.Harness.Step();

        // Unscaled: 200 × 50 px about the centre (270, 480); at scale 0.5: 100 × 25.
        Assert.Equal(new RectF(220, 467.5f, 100, 25), label.Rect.WorldRect);
        Assert.Equal(new Vector2(270, 480), label.Rect.WorldPosition);
        Assert.Equal(10f, DrawnText(ui, "Shared").FontSize);
        // The badge sits in the parent's top-right corner (units 640..740 × 910..1010) and scales about the parent's pivot (540, 960).
        var badgeRect = badge.GetComponent<RectTransform>()!;
        Assert.Equal(new RectF(295, 467.5f, 25, 25), badgeRect.WorldRect);
        Assert.Equal(new Vector2(320, 492.5f), badgeRect.WorldPosition);
        Assert.Equal(100f, badgeRect.Width);
    }

    [Fact]
    public void An_image_turned_about_the_screen_axis_draws_with_its_turn()
    {
        var ui = new UiScene();
        var spinner = ui.Add("loadingCircle", Vector2.Zero, new Vector2(120, 120));
        spinner.AddComponent<Image>();
        spinner.LocalEulerAngles = new Vector3(0, 0, 30);
        ui.Harness.Step();
        var drawn = Assert.Single(ui.Host.Loop.DrawList.Commands.ToArray(), c => c.Kind == DrawKind.Rect);
        Assert.Equal(30f, drawn.Rotation, 3);
    }

    static DrawCommand DrawnText(UiScene ui, string s)
    {
        foreach (var c in ui.Host.Loop.DrawList.Commands)
            if (c.Kind == DrawKind.Text && c.Text == s) return c;
        throw new Xunit.Sdk.XunitException($"'{s}' was not drawn.");
    }

    static void AssertRect(RectF expected, RectF actual)
    {
        Assert.Equal(expected.X, actual.X, 2);
        Assert.Equal(expected.Y, actual.Y, 2);
        Assert.Equal(expected.Width, actual.Width, 2);
        Assert.Equal(expected.Height, actual.Height, 2);
    }
}
