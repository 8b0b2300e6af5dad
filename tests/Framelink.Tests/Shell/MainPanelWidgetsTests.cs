/*
 * Tests the moving parts of the main panel on the manual clock: the outline around the selected
 * tab, the toggle, the spinner, and the choice between scrolling a list and turning a page.
 * SignedIn opens the main panel directly, and each test then advances app time to check a value
 * midway and at rest. The waits depend on the animation lengths, so changing a duration can break
 * a test.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class MainPanelWidgetsTests
{
    /// <summary>
    /// OpenUI skips the sign-in journey, so no token or server is needed. The caller owns the
    /// fixture and must dispose it.
    /// </summary>
    static ShellFixture SignedIn()
    {
        var f = new ShellFixture("http://127.0.0.1:9");
        f.Uic.OpenUI();
        f.RunSeconds(0.1);
        return f;
    }

    [Fact]
    public async Task The_outline_closes_and_opens_around_the_new_label_and_only_target_pages_reload()
    {
        await using var f = SignedIn();
        var tabs = f.Uic.mainPanel.GetComponent<MainPanelController>()!;
        var outline = tabs.navOutline.Rect;
        f.RunSeconds(1.1);
        // The outline is 18.4 wide per character: six characters give 110.4, and "On device", with
        // nine counting the space, gives 165.6.
        Assert.Equal(6 * 18.4f, outline.Size.X, 2); // "Active"

        // A record without its picture: the local page's load drops it.
        f.Uic.localTargets.Add(new Framelink.Library.TargetObj());
        f.Harness.Click("SelectTabButton3");
        f.RunSeconds(0.5);
        // Half a second in, the outline has closed to zero width; it then opens to fit the new
        // label.
        Assert.Equal(0, outline.Size.X, 1);
        f.RunSeconds(0.6);
        Assert.Equal(9 * 18.4f, outline.Size.X, 2); // "On device"
        Assert.Empty(f.Uic.localTargets);
        Assert.Equal(tabs.navBarSelectedXPoses[3], tabs.navBar.AnchoredX, 1);
        Assert.Equal(Color.Black, tabs.tabsText[3].Color);
        Assert.Equal(tabs.unselectedColor, tabs.tabsText[0].Color);
        Assert.Equal(tabs.navBarTextScaleMin, tabs.tabsText[0].Node.LocalScale.X, 3);

        // On the store page the panel coming back reloads nothing: a load would hide every placeholder.
        f.Harness.Click("SelectTabButton4");
        f.RunSeconds(1.1);
        f.Uic.placeholders[4].SetActive(true);
        f.Uic.mainPanel.SetActive(false);
        f.Uic.OpenMainPanel();
        f.RunSeconds(0.2);
        Assert.True(f.Shown("Placeholder4"));
    }

    [Fact]
    public async Task The_toggle_animates_to_its_look_and_the_spinner_turns_by_frame_time()
    {
        await using var f = SignedIn();
        var node = f.Host.Scene.CreateNode("toggle");
        var knob = node.AddChild("knob").AddComponent<RectTransform>().Node.AddComponent<Image>();
        var track = node.AddComponent<RectTransform>().Node.AddComponent<Image>();
        var toggle = node.AddComponent(new UiGraphicToggle
        {
            knob = knob, background = track, xPosesKnob = [-20, 20], sizeKnob = [40, 52],
            activeColors = [Color.FromHex("#4C4DF5"), Color.White], inactiveColors = [Color.FromHex("#E4E6EE"), Color.FromHex("#6B7080")],
        });
        toggle.setOn(true);
        f.RunSeconds(0.15);
        Assert.InRange(knob.Rect.AnchoredX, -19, 19);
        f.RunSeconds(0.2);
        // Setting the same state again must leave the finished look as it is, which the exact
        // values below confirm.
        toggle.setOn(true);
        f.RunSeconds(0.1);
        Assert.Equal((20f, 52f, Color.White, Color.FromHex("#4C4DF5")), (knob.Rect.AnchoredX, knob.Rect.Size.X, knob.Color, track.Color));

        var spinner = f.Host.Scene.CreateNode("spinner");
        spinner.AddComponent<RectTransform>();
        spinner.AddComponent<LoadingCircle>();
        // A quarter of a second is 15 steps at 60 frames a second and 5 at 20. Both must turn the
        // spinner by 50 degrees, so its speed follows time and not the number of frames.
        foreach (var fps in new[] { 60.0, 20.0 })
        {
            f.Host.Clock.Step = 1 / fps;
            f.Host.Step();
            float before = spinner.LocalEulerAngles.Z;
            f.Host.Step((int)(fps / 4));
            Assert.Equal(50, Turned(before, spinner.LocalEulerAngles.Z), 1);
        }
    }

    /// <summary>
    /// Gives the turn as 0 to 360 even across the wrap: from 350 to 40 is -310, which becomes 50.
    /// </summary>
    static float Turned(float from, float to) => ((to - from) % 360 + 360) % 360;

    /// <summary>
    /// The page moves only if the sideways part is larger: 5 against 2 turns it, while 2 against 5
    /// and the tie of 3 against 3 stay with the list.
    /// </summary>
    [Theory]
    [InlineData(-5, 2, true)]
    [InlineData(-2, 5, false)]
    [InlineData(-3, 3, false)]
    public async Task A_drag_on_a_vertical_list_goes_to_the_pages_only_when_mostly_sideways(float dx, float dy, bool pages)
    {
        await using var f = SignedIn();
        var list = f.Harness.Get<ScrollRectEx>("ScrollRectEx0");
        int listDrags = 0;
        list.DragBegan += _ => listDrags++;
        var snap = f.Harness.Get<ScrollSnap>("MainPanelScrollSnap");
        f.Harness.Events.RefreshCanvases();
        var from = list.Viewport.WorldRect.Center;
        // Steps of (dx, dy): the drag begins on the second, past the 8-pixel threshold.
        f.Harness.DragAt(from, new Vector2(dx, dy) * 30, frames: 30);
        f.RunSeconds(0.5);
        Assert.Equal(pages ? 1 : 0, snap.CurrentPage);
        Assert.Equal(pages ? 0 : 1, listDrags);
        // Routing to the parent lasts for one drag, so the next one is judged afresh.
        Assert.False(list.routeToParent);
    }
}
