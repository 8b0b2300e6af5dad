/*
 * Checks the tween extension methods for rects, nodes, labels, images and materials at the
 * midpoint and the end of their run. Every test starts on a scene already stepped once, starts its
 * tweens, then advances the harness clock by a known number of frames. Midpoint values are mostly
 * compared with a tolerance, while end values must be exact.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class TweenExtensionsTests
{
    readonly UiScene ui = new();

    public TweenExtensionsTests() => ui.Harness.Step(); // the clock's first frame is at t = 0

    // 1 s tweens; 30 frames of 1/60 s reach the middle, 60 the end.
    void Half() => ui.Harness.Step(30);

    [Fact]
    public void Rect_and_node_tweens_pass_the_middle_and_land_exactly()
    {
        var rect = ui.Add("panel", new Vector2(0, -200), new Vector2(100, 100)).GetComponent<RectTransform>()!;
        var stretched = ui.Canvas.AddChild("outline").AddComponent<RectTransform>().Stretch();
        var node = rect.Node;
        rect.MoveAnchoredY(200, 1);
        // X and Y run as separate tweens on the same position, and neither may overwrite the
        // other's axis.
        rect.MoveAnchoredX(-50, 1);
        stretched.SizeTo(new Vector2(92, 40), 1);
        node.ScaleTo(0.5f, 1);
        node.MoveLocalX(10, 1);

        Half();
        // Halfway from 0 to -50 is -25, and halfway from -200 to 200 is 0.
        Assert.Equal(new Vector2(-25, 0), rect.AnchoredPosition);
        Assert.Equal(0.75f, node.LocalScale.Y, 4);
        Assert.Equal(5f, node.LocalPosition.X, 4);
        // The stretched rect starts at the canvas width of 1080, so SizeTo must begin from the
        // actual size and pass 586.
        Assert.Equal((1080 + 92) / 2f, stretched.Width, 2);

        Half();
        Assert.Equal(new Vector2(-50, 200), rect.AnchoredPosition);
        Assert.Equal(new Vector2(92, 40), stretched.Size);
        Assert.Equal(new Vector3(0.5f), node.LocalScale);
        Assert.Equal(10f, node.LocalPosition.X);
    }

    [Fact]
    public void Text_types_out_and_counts_material_floats_move()
    {
        var typed = ui.Add("a", Vector2.Zero, new Vector2(10, 10)).AddComponent<Label>();
        var counter = ui.Add("b", Vector2.Zero, new Vector2(10, 10)).AddComponent<Label>();
        var blur = new Material("blur");
        typed.TextTo("Сканируйте", 1);
        counter.CountTo(0, 80, 1);
        // A material belongs to no node, so the scene's tweens are passed in. The value was not
        // set before and starts from 0, which gives 1 at the midpoint.
        blur.FloatTo(ui.Scene.Tweens, "_Size", 2, 1);

        Half();
        // Five of the ten letters are out at half time.
        Assert.Equal("Скани", typed.Text);
        Assert.Equal("40", counter.Text);
        Assert.Equal(1f, blur.GetFloat("_Size"), 4);

        Half();
        Assert.Equal("Сканируйте", typed.Text);
        Assert.Equal("80", counter.Text);
        Assert.Equal(2f, blur.GetFloat("_Size"));
    }

    [Fact]
    public void Chained_delay_and_completion_follow_the_clock()
    {
        var image = ui.AddOverlay();
        // Stays -1 unless the completion callback runs.
        double doneAt = -1;
        image.ColorTo(Color.White, 0.5).WithDelay(1).Then(() => doneAt = ui.Scene.Clock.Time);

        ui.Harness.Step(60);
        // After 60 frames the one-second delay is just over and the colour has not moved yet.
        Assert.Equal(Color.TransparentWhite255, image.Color);
        ui.Harness.RunSeconds(0.5);
        // One second of delay plus half a second of tween.
        Assert.Equal(1.5, doneAt, 4);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Tweening_a_template_node_says_to_instantiate_it()
    {
        // The node is in no scene, so there is nothing to run the tween on, and the error has to
        // tell the caller what to do.
        var template = new Framelink.Platform.Scene.Node("tile");
        var error = Assert.Throws<InvalidOperationException>(() => template.ScaleTo(2, 1));
        Assert.Contains("instantiate", error.Message);
    }
}
