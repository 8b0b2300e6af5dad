/*
 * Checks a three-page pager: where pages lie, when a drag turns the page, and when the change
 * event fires relative to the easing. The constructor logs each change as a (current, previous)
 * pair, and tests compare that log with the content's offset. A page is 540 px or 1080 canvas
 * units wide, so page n rests at an offset of -1080 × n.
 */
using System.Numerics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

public class ScrollSnapTests
{
    readonly UiScene ui = new();
    readonly ScrollSnap snap;
    readonly List<(int Current, int Previous)> changes = new();

    public ScrollSnapTests()
    {
        snap = ui.AddPager("snap", pages: 3);
        snap.OnPageChanged.Add(() => changes.Add((snap.CurrentPage, snap.PreviousPage)));
        ui.Harness.Step();
    }

    Vector2 Centre => ui.Harness.CenterOf("snap");

    [Fact]
    public void Pages_are_laid_out_one_viewport_apart()
    {
        var page2 = ui.Find("page2").RequireComponent<Framelink.Platform.Ui.RectTransform>();
        Assert.Equal(new Graphics.RectF(1080, 0, 540, 960), page2.WorldRect);
        Assert.Equal(3, snap.PageCount);
    }

    [Fact]
    public void A_swipe_past_the_threshold_turns_one_page_and_settles_on_it()
    {
        // The change is logged as soon as the drag ends; the content reaches its page only after
        // SnapDuration.
        ui.Harness.DragAt(Centre, new Vector2(-200, 0));
        Assert.Equal(new[] { (1, 0) }, changes);
        ui.Harness.RunSeconds(snap.SnapDuration);
        Assert.Equal(-1080f, snap.Content.AnchoredX);

        // The 40 px of vertical movement must not stop a mainly sideways swipe from turning back.
        ui.Harness.DragAt(Centre, new Vector2(150, 40));
        Assert.Equal((0, 1), changes[^1]);
    }

    [Fact]
    public void A_short_drag_springs_back_without_a_page_change()
    {
        // 40 px stays under the threshold, so the content eases back to 0 and no event is raised.
        ui.Harness.DragAt(Centre, new Vector2(-40, 0));
        ui.Harness.RunSeconds(snap.SnapDuration);
        Assert.Empty(changes);
        Assert.Equal(0f, snap.Content.AnchoredX);
    }

    [Fact]
    public void Swiping_past_the_last_page_stays_on_it()
    {
        // Skipping the animation puts the content at rest on the last page before the swipe
        // starts.
        snap.GoToPage(2, animate: false);
        ui.Harness.DragAt(Centre, new Vector2(-300, 0));
        ui.Harness.RunSeconds(snap.SnapDuration);
        Assert.Equal(2, snap.CurrentPage);
        Assert.Equal(-2160f, snap.Content.AnchoredX);
    }

    [Fact]
    public void GoToPage_raises_the_change_at_once_and_eases_there()
    {
        snap.GoToPage(2);
        Assert.Equal(new[] { (2, 0) }, changes);
        ui.Harness.Step(3);
        // After three frames the content must be strictly between the two pages, which rules out
        // both a jump and a late start.
        Assert.InRange(snap.Content.AnchoredX, -2159f, -1f);
        ui.Harness.RunSeconds(snap.SnapDuration);
        Assert.Equal(-2160f, snap.Content.AnchoredX);

        // Neither the page already shown nor an index beyond the last one may raise a second
        // change.
        snap.GoToPage(2);
        snap.GoToPage(9);
        Assert.Single(changes);
    }

    [Fact]
    public void Hidden_in_the_middle_of_a_drag_it_settles_on_its_page()
    {
        var centre = Centre;
        ui.Host.PointerDown(centre);
        ui.Harness.Step();
        ui.Host.PointerMove(centre + new Vector2(-100, 0));
        ui.Harness.Step(2);
        Assert.True(snap.IsDragging);
        snap.Node.SetActive(false);
        // The pointer is released while the pager is hidden, so hiding and showing must themselves
        // end the drag and drop the 100 px offset.
        ui.Host.PointerUp(centre + new Vector2(-100, 0));
        ui.Harness.Step();
        snap.Node.SetActive(true);
        ui.Harness.Step();

        Assert.False(snap.IsDragging);
        Assert.Equal(0f, snap.Content.AnchoredX);
        Assert.Empty(changes);
    }

    [Fact]
    public void Background_that_stops_taking_touches_stops_swipes_on_blank_areas()
    {
        // The background is what takes presses between the pages' own controls; once it lets them
        // through, no drag reaches the pager.
        snap.Background.RaycastTarget = false;
        ui.Harness.DragAt(Centre, new Vector2(-200, 0));
        Assert.Empty(changes);
        Assert.Equal(0f, snap.Content.AnchoredX);
    }
}
