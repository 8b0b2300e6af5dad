/*
 * Checks that one drag moves either a pager or the list nested in it, never both. RoutingList
 * decides at the start of the drag, from the first step's direction, and sends the later events
 * the same way: to its base class or up to the parent's handlers. The test drags from the list's
 * centre, then compares the current page and the list's offset.
 */
using System.Numerics;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

/// <summary>A vertical list inside a horizontal pager that hands sideways drags to the pager, through the virtual drag handlers.</summary>
public class NestedScrollTests
{
    sealed class RoutingList : ScrollRect
    {
        /// <summary>
        /// Holds the decision for the whole drag, so a gesture that bends later does not switch
        /// targets halfway.
        /// </summary>
        bool toParent;

        public override void OnInitializePotentialDrag(PointerEventData e)
        {
            // The direction is not known yet, so both the parent and the list prepare for a drag
            // that either may get.
            EventSystem.SendUpward<IInitializePotentialDragHandler>(Node, h => h.OnInitializePotentialDrag(e));
            base.OnInitializePotentialDrag(e);
        }

        public override void OnBeginDrag(PointerEventData e)
        {
            float dx = MathF.Abs(e.Delta.X), dy = MathF.Abs(e.Delta.Y);
            // Only an axis the list cannot scroll is handed up. A first step of (-48, -12) goes to
            // the parent if Horizontal is off; equal distances stay with the list.
            toParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
            if (toParent) EventSystem.SendUpward<IBeginDragHandler>(Node, h => h.OnBeginDrag(e));
            else base.OnBeginDrag(e);
        }

        public override void OnDrag(PointerEventData e)
        {
            if (toParent) EventSystem.SendUpward<IDragHandler>(Node, h => h.OnDrag(e));
            else base.OnDrag(e);
        }

        public override void OnEndDrag(PointerEventData e)
        {
            if (toParent) EventSystem.SendUpward<IEndDragHandler>(Node, h => h.OnEndDrag(e));
            else base.OnEndDrag(e);
            // Cleared only after the end event has gone out, because the branch above still needs
            // the decision.
            toParent = false;
        }
    }

    readonly UiScene ui = new();
    readonly ScrollSnap snap;
    readonly RoutingList list;

    public NestedScrollTests()
    {
        snap = ui.AddPager("snap", pages: 2);
        var listNode = ui.Find("page0").AddChild("list");
        listNode.AddComponent<RectTransform>().Stretch();
        listNode.AddComponent<Image>().Color = Graphics.Color.Clear;
        list = listNode.AddComponent<RoutingList>();
        // Without inertia the content stays where the last drag step left it, so an exact offset
        // can be expected.
        list.Inertia = false;
        list.Content = listNode.AddChild("content").AddComponent<RectTransform>()
            .Place(new Vector2(0.5f, 1), Vector2.Zero, new Vector2(1080, 5000));
        ui.Harness.Step();
    }

    [Theory]
    [InlineData(-240f, -60f, 1, 0f)]  // mostly sideways: the pager turns, the list stays
    [InlineData(60f, 240f, 0, 384f)]   // mostly upward: the list scrolls 4 steps of 48 px after the first (384 units)
    public void A_drag_goes_to_the_pager_or_the_list_by_its_first_step(float byX, float byY, int page, float listY)
    {
        ui.Harness.DragAt(ui.Harness.CenterOf("list"), new Vector2(byX, byY), frames: 5);
        Assert.Equal(page, snap.CurrentPage);
        Assert.Equal(listY, list.Content!.AnchoredY, 2);
    }
}
