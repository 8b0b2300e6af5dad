/*
 * Checks which button gets a press when several things lie under the pointer, and when a press
 * counts as a click. Each test stacks or places buttons, drives the pointer through the harness
 * and reads the click counters that AddButton returns. ClickAt presses whatever is at a point,
 * while Click by name throws if something else covers the target.
 */
using System.Numerics;
using Framelink.Platform.Hosting.Harness;

namespace Framelink.Platform.Tests.Ui;

public class OverlayBlockingTests
{
    [Fact]
    public void Overlay_catching_input_blocks_the_button_under_it_until_it_lets_go()
    {
        var ui = new UiScene();
        var (_, clicks) = ui.AddButton("loginButton", new Vector2(0, -200), new Vector2(400, 140));
        var overlay = ui.AddOverlay();
        ui.Harness.Step();

        ui.Harness.Click("loginButton");
        Assert.Equal(1, clicks());

        overlay.RaycastTarget = true;
        // The point is taken from the covered button, so the press lands where the first click
        // worked and only the overlay's flag differs.
        var centre = ui.Harness.CenterOf("loginButton");
        var hit = ui.Harness.ClickAt(centre);
        Assert.Equal("Overlay", hit?.Name);
        Assert.Equal(1, clicks());
        // The exception names the node in the way, and the counter must not move.
        var refused = Assert.Throws<HarnessException>(() => ui.Harness.Click("loginButton"));
        Assert.Contains("Overlay", refused.Message);

        overlay.RaycastTarget = false;
        ui.Harness.Click("loginButton");
        Assert.Equal(2, clicks());
    }

    [Fact]
    public void Press_on_the_button_released_elsewhere_is_not_a_click()
    {
        var ui = new UiScene();
        var (_, clicks) = ui.AddButton("okButton", Vector2.Zero, new Vector2(400, 140));
        ui.Harness.Step();

        ui.Harness.Hold("okButton");
        // The window's corner is far outside the centred button, so press and release land on
        // different things.
        ui.Host.PointerUp(new Vector2(10, 10));
        ui.Harness.Step();

        Assert.Equal(0, clicks());
    }

    [Fact]
    public void A_canvas_of_higher_sort_order_covers_one_made_later_with_a_lower_order()
    {
        var ui = new UiScene();
        var popups = ui.Scene.CreateNode("popups");
        // The canvas with the higher order is made first on purpose: if creation order decided,
        // "under" would take the press.
        popups.AddComponent<Framelink.Platform.Ui.Canvas>().SortOrder = 10;
        popups.AddComponent<Framelink.Platform.Ui.CanvasScaler>();
        var (_, popupClicks) = ui.AddButton("closeErrorButton", Vector2.Zero, new Vector2(300, 300), popups);
        var lower = ui.Scene.CreateNode("lower");
        lower.AddComponent<Framelink.Platform.Ui.Canvas>().SortOrder = -1;
        // Both buttons sit at the centre of their canvas, so the pressed point lies on both.
        var (_, lowerClicks) = ui.AddButton("under", Vector2.Zero, new Vector2(300, 300), lower);
        ui.Harness.Step();

        ui.Harness.ClickAt(ui.Harness.CenterOf("closeErrorButton"));
        Assert.Equal((1, 0), (popupClicks(), lowerClicks()));
    }

    [Fact]
    public void A_later_sibling_covers_an_earlier_one_and_a_child_covers_its_parent()
    {
        var ui = new UiScene();
        var (_, under) = ui.AddButton("under", Vector2.Zero, new Vector2(400, 400));
        var (_, over) = ui.AddButton("over", Vector2.Zero, new Vector2(200, 200));
        var (_, child) = ui.AddButton("child", Vector2.Zero, new Vector2(50, 50), parent: ui.Harness.Find("under"));
        ui.Harness.Step();

        // "child" is drawn under "over" (its parent comes first), so "over" takes the press.
        ui.Harness.ClickAt(ui.Harness.CenterOf("child"));
        Assert.Equal((0, 1, 0), (under(), over(), child()));

        // With "over" hidden, the child takes the press ahead of its parent, whose count stays at
        // 0.
        ui.Harness.Find("over").SetActive(false);
        ui.Harness.Click("child");
        Assert.Equal((0, 1, 1), (under(), over(), child()));
    }
}
