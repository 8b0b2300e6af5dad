/*
 * Checks a vertical list by dragging, tapping and wheeling over it, and by comparing its content
 * offset and the order of its drag events. The constructor builds a 1000-unit viewport over 3000
 * units of content holding one button, and logs the list's events to shared fields. Pointer
 * distances are in window pixels and offsets in canvas units, two to a pixel at scale 0.5.
 */
using System.Numerics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class ScrollRectTests
{
    readonly UiScene ui = new();
    readonly ScrollRect list;
    readonly Func<int> clicks;
    readonly List<string> drags = new();
    /// <summary>
    /// Sums the deltas of the drag events only, in pixels; the step that begins the drag is not in
    /// it.
    /// </summary>
    Vector2 dragged;

    public ScrollRectTests()
    {
        var node = ui.Add("list", Vector2.Zero, new Vector2(800, 1000));
        node.AddComponent<Image>().Color = Graphics.Color.Clear;
        list = node.AddComponent<ScrollRect>();
        // Inertia would keep the content moving after the release and spoil the exact offsets.
        list.Inertia = false;
        var content = node.AddChild("content").AddComponent<RectTransform>()
            .Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(800, 3000));
        list.Content = content;
        (_, clicks) = ui.AddButton("rowButton", new Vector2(0, -100), new Vector2(600, 140), content.Node);
        // Ties the button to the content's top edge instead of its centre, so its top lies 100
        // units below that edge.
        ui.Harness.Find("rowButton").RequireComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -100), new Vector2(600, 140));
        list.DragMayStart += _ => drags.Add("may start");
        list.DragBegan += _ => drags.Add("begin");
        list.Dragged += e => { drags.Add("drag"); dragged += e.Delta; };
        list.DragEnded += _ => drags.Add("end");
        ui.Harness.Step();
    }

    [Fact]
    public void Tap_on_a_button_inside_the_list_clicks_it_without_drag_events()
    {
        ui.Harness.Click("rowButton");
        Assert.Equal(1, clicks());
        // A press announces a possible drag even when the pointer never moves; "begin" must not
        // follow.
        Assert.Equal(new[] { "may start" }, drags);
    }

    [Fact]
    public void Dragging_from_the_button_scrolls_the_list_and_cancels_the_click()
    {
        // The 120 px are covered in six steps of 20. The first begins the drag and the other five
        // scroll, giving 100 px or 200 units; the 30 px sideways are ignored.
        ui.Harness.Drag("rowButton", new Vector2(30, 120));

        Assert.Equal(0, clicks());
        Assert.Equal("may start,begin,drag,drag,drag,drag,drag,end", string.Join(",", drags));
        // The content followed every drag step on the vertical axis only (pixels / scale 0.5).
        Assert.Equal(100f, dragged.Y, 3);
        Assert.Equal(new Vector2(0, 200), list.Content!.AnchoredPosition);
    }

    [Fact]
    public void Content_stops_at_its_edges_and_the_wheel_scrolls()
    {
        // The content already rests at its top, so dragging down has to leave it at 0, where the
        // normalized position is 1.
        ui.Harness.DragAt(ui.Harness.CenterOf("list"), new Vector2(0, -300));
        Assert.Equal(0f, list.Content!.AnchoredY);
        Assert.Equal(1f, list.VerticalNormalizedPosition);

        ui.Host.PointerMove(ui.Harness.CenterOf("list"));
        ui.Host.Wheel(-2);
        ui.Harness.Step();
        Assert.Equal(2 * list.ScrollSensitivity, list.Content.AnchoredY);

        list.VerticalNormalizedPosition = 0;
        // Position 0 is the bottom: 3000 units of content less the 1000-unit viewport.
        Assert.Equal(2000f, list.Content.AnchoredY, 3);
        ui.Host.Wheel(-5);
        ui.Harness.Step();
        Assert.Equal(2000f, list.Content.AnchoredY, 3);
    }

    [Fact]
    public void Refusing_the_drag_leaves_the_list_still_and_the_click_cancelled()
    {
        list.MayStartDrag = _ => false;
        ui.Harness.Drag("rowButton", new Vector2(0, 120));
        Assert.Equal(0f, list.Content!.AnchoredY);
        // The pointer still moved too far for a tap, so refusing the drag does not bring the click
        // back.
        Assert.Equal(0, clicks());
    }

    [Fact]
    public void Children_outside_the_viewport_are_clipped_from_hits()
    {
        // 150 pixels up: the button's centre is above the viewport (its top is at y = 730) but still in the window.
        list.Content!.AnchoredY = 300;
        ui.Harness.Step();
        // Unscrolled, the centre is 170 units or 85 px below the top at 730, so at 645; 150 px up
        // makes it 795.
        var buttonCentre = ui.Find("rowButton").RequireComponent<RectTransform>().WorldRect.Center;
        Assert.InRange(buttonCentre.Y, 731, 959);
        Assert.Null(ui.Harness.HitAt(buttonCentre));
    }
}

static class UiSceneExtensions
{
    /// <summary>
    /// Forwards to the harness so that the scroll tests can look nodes up directly on the scene.
    /// </summary>
    public static Node Find(this UiScene ui, string name) => ui.Harness.Find(name);
}
