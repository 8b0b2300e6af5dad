using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>
/// A scroll list inside another scrolling control (a vertical target list on a page of the
/// horizontal main panel). A drag that begins mostly along an axis this list does not scroll
/// belongs, for its whole length, to the controls above it; a drag with equal movement on both
/// axes stays with the list.
/// </summary>
public sealed class ScrollRectEx : ScrollRect
{
    /// <summary>The drag under way belongs to the scroll controls above this list.</summary>
    public bool routeToParent;

    public override void OnInitializePotentialDrag(PointerEventData eventData)
    {
        EventSystem.SendUpward<IInitializePotentialDragHandler>(Node, h => h.OnInitializePotentialDrag(eventData));
        base.OnInitializePotentialDrag(eventData);
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        float dx = MathF.Abs(eventData.Delta.X), dy = MathF.Abs(eventData.Delta.Y);
        routeToParent = (!Horizontal && dx > dy) || (!Vertical && dx < dy);
        if (routeToParent) EventSystem.SendUpward<IBeginDragHandler>(Node, h => h.OnBeginDrag(eventData));
        else base.OnBeginDrag(eventData);
    }

    public override void OnDrag(PointerEventData eventData)
    {
        if (routeToParent) EventSystem.SendUpward<IDragHandler>(Node, h => h.OnDrag(eventData));
        else base.OnDrag(eventData);
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        if (routeToParent) EventSystem.SendUpward<IEndDragHandler>(Node, h => h.OnEndDrag(eventData));
        else base.OnEndDrag(eventData);
        routeToParent = false;
    }
}
