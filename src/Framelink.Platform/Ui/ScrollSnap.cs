using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;

namespace Framelink.Platform.Ui;

/// <summary>
/// A paged scroller: the children of <see cref="Content"/> are pages, each the size of this
/// node's rect, side by side (or stacked downward when <see cref="Vertical"/>). A drag moves
/// the pages with the pointer; on release it settles on the nearest page, or on the next or
/// previous page once the drag went further than <see cref="SwipeThreshold"/> of a page.
/// <see cref="GoToPage"/> eases there. <see cref="OnPageChanged"/> runs when the current page
/// changes, at the start of the move, with <see cref="CurrentPage"/> and <see cref="PreviousPage"/> set.
/// A transparent <see cref="Background"/> image on this node takes touches between the pages'
/// controls so blank areas swipe too; switch its raycast target off to stop that.
/// </summary>
public sealed class ScrollSnap : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IClipper
{
    RectTransform? viewport, content;
    Tween? snapping;
    bool dragging;
    int dragStartPage;
    float dragStartOffset;

    /// <summary>The rect whose children are the pages; by default the first child of this node with a rect.</summary>
    public RectTransform Content
    {
        get => content ??= FirstChildRect() ?? throw new InvalidOperationException($"ScrollSnap on '{Node.Path}' has no content: add a child rect whose children are the pages.");
        set => content = value;
    }

    public bool Vertical { get; set; }

    /// <summary>Fraction of a page a drag must cover to turn the page.</summary>
    public float SwipeThreshold { get; set; } = 0.12f;

    /// <summary>Seconds of the ease to a page.</summary>
    public double SnapDuration { get; set; } = 0.3;

    public int CurrentPage { get; private set; }
    public int PreviousPage { get; private set; }

    public List<Action> OnPageChanged { get; private set; } = new();

    public int PageCount
    {
        get
        {
            int n = 0;
            var pages = Content.Node.Children;
            for (int i = 0; i < pages.Count; i++) if (IsPage(pages[i])) n++;
            return n;
        }
    }

    public bool IsDragging => dragging;

    /// <summary>The image on this node that catches touches over blank page areas (made on first use).</summary>
    public Image Background
    {
        get
        {
            if (Node.GetComponent<Image>() is { } image) return image;
            image = Node.AddComponent<Image>();
            image.Color = Color.Clear;
            return image;
        }
    }

    public RectF ClipRect => Viewport.ScreenRect;

    RectTransform Viewport => viewport ??= Node.RequireComponent<RectTransform>();

    /// <summary>Makes <paramref name="page"/> (clamped to the pages there are) current and eases the content to it.</summary>
    public void GoToPage(int page, bool animate = true)
    {
        int last = Math.Max(0, PageCount - 1);
        page = Math.Clamp(page, 0, last);
        snapping?.Cancel();
        Layout();
        float target = OffsetOf(page);
        if (animate && SnapDuration > 0)
            snapping = (Vertical ? Content.MoveAnchoredY(target, SnapDuration) : Content.MoveAnchoredX(target, SnapDuration)).WithEase(Ease.OutCubic);
        else SetOffset(target);

        if (page == CurrentPage) return;
        PreviousPage = CurrentPage;
        CurrentPage = page;
        foreach (var action in OnPageChanged.ToArray()) action();
    }

    public void OnInitializePotentialDrag(PointerEventData eventData) { }

    public void OnBeginDrag(PointerEventData eventData)
    {
        snapping?.Cancel();
        dragging = true;
        dragStartPage = CurrentPage;
        dragStartOffset = Offset;
    }

    public void OnDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        float step = (Vertical ? eventData.Delta.Y : eventData.Delta.X) / Viewport.Scale;
        float page = PageSize, min = OffsetOf(PageCount - 1), max = OffsetOf(0);
        // A quarter page of give past the first and last pages.
        float lo = MathF.Min(min, max) - page / 4, hi = MathF.Max(min, max) + page / 4;
        SetOffset(Math.Clamp(Offset + step, lo, hi));
    }

    public void OnEndDrag(PointerEventData eventData)
    {
        if (!dragging) return;
        dragging = false;
        float moved = Offset - dragStartOffset;
        int nearest = (int)MathF.Round(PagePosition);
        int target = nearest;
        if (nearest == dragStartPage && MathF.Abs(moved) > SwipeThreshold * PageSize)
            // Horizontal pages lie to the right: dragging left (negative) goes forward. Vertical
            // pages lie below: dragging up (positive) goes forward.
            target += (Vertical ? moved > 0 : moved < 0) ? 1 : -1;
        GoToPage(target);
    }

    protected internal override void OnStart()
    {
        _ = Background;
        Layout();
        SetOffset(OffsetOf(CurrentPage));
    }

    protected internal override void OnCreate() => OnPageChanged = new(OnPageChanged);

    protected internal override void OnUpdate() => Layout();

    // Hidden mid-drag (a panel switch under the overlay): the drag never ends, so settle now.
    protected internal override void OnDisable()
    {
        if (!dragging) return;
        dragging = false;
        GoToPage(CurrentPage, animate: false);
    }

    /// <summary>Sizes the content and places every active page one viewport apart.</summary>
    void Layout()
    {
        var size = Viewport.Size;
        var top = new Vector2(0, 1);
        int n = PageCount, k = 0;
        Content.AnchorMin = Content.AnchorMax = Content.Pivot = top;
        Content.SizeDelta = Vertical ? new Vector2(size.X, size.Y * Math.Max(1, n)) : new Vector2(size.X * Math.Max(1, n), size.Y);
        var pages = Content.Node.Children;
        for (int i = 0; i < pages.Count; i++)
        {
            var child = pages[i];
            if (!IsPage(child)) continue;
            var r = child.RequireComponent<RectTransform>();
            r.AnchorMin = r.AnchorMax = r.Pivot = top;
            r.SizeDelta = size;
            r.AnchoredPosition = Vertical ? new Vector2(0, -k * size.Y) : new Vector2(k * size.X, 0);
            k++;
        }
        if (Vertical) Content.AnchoredX = 0; else Content.AnchoredY = 0;
    }

    static bool IsPage(Node child) => child.ActiveSelf && child.GetComponent<RectTransform>() is not null;

    float PageSize => Vertical ? Viewport.Height : Viewport.Width;

    float OffsetOf(int page) => Vertical ? page * PageSize : -page * PageSize;

    float Offset => Vertical ? Content.AnchoredY : Content.AnchoredX;

    float PagePosition => PageSize <= 0 ? 0 : (Vertical ? Offset : -Offset) / PageSize;

    void SetOffset(float value)
    {
        if (Vertical) Content.AnchoredY = value; else Content.AnchoredX = value;
    }

    RectTransform? FirstChildRect()
    {
        foreach (var child in Node.Children)
            if (child.GetComponent<RectTransform>() is { } r) return r;
        return null;
    }
}
