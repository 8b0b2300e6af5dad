using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// A scroll list: its node's rect is the viewport, <see cref="Content"/> (a child rect) moves
/// inside it on the axes that <see cref="Horizontal"/> and <see cref="Vertical"/> allow, by
/// dragging, by the wheel, and with inertia after a drag. Content never leaves a gap at an edge;
/// content smaller than the viewport sits at its top left. Children are clipped to the viewport.
/// The four drag handlers are virtual so a list nested in another scrolling control can route a
/// drag to its parents; each is also raised as an event. Put a graphic that catches the pointer
/// (an <see cref="Image"/>, transparent if need be) on the node so empty space can be dragged.
/// </summary>
public class ScrollRect : Component, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IClipper
{
    RectTransform? viewport;

    public RectTransform? Content { get; set; }
    public bool Horizontal { get; set; }
    public bool Vertical { get; set; } = true;

    /// <summary>Keeps moving after a drag ends, slowing by <see cref="DecelerationRate"/>.</summary>
    public bool Inertia { get; set; } = true;

    /// <summary>Fraction of the velocity left after one second of coasting.</summary>
    public float DecelerationRate { get; set; } = 0.135f;

    /// <summary>Canvas units per wheel notch.</summary>
    public float ScrollSensitivity { get; set; } = 80;

    /// <summary>Asked when a drag begins; false leaves this drag alone (the list does not move).</summary>
    public Func<PointerEventData, bool>? MayStartDrag { get; set; }

    public event Action<PointerEventData>? DragMayStart, DragBegan, Dragged, DragEnded;

    public bool IsDragging { get; private set; }

    /// <summary>Coasting speed in canvas units per second.</summary>
    public Vector2 Velocity { get; set; }

    public RectTransform Viewport => viewport ??= Node.RequireComponent<RectTransform>();

    public RectF ClipRect => Viewport.ScreenRect;

    /// <summary>0 at the bottom of the content, 1 at its top; 1 when nothing can scroll.</summary>
    public float VerticalNormalizedPosition
    {
        get
        {
            if (Content is null) return 1;
            float range = Content.Height - Viewport.Height;
            if (range <= 0) return 1;
            return 1 - Math.Clamp(TopGap() / range, 0, 1);
        }
        set
        {
            if (Content is null) return;
            float range = MathF.Max(0, Content.Height - Viewport.Height);
            MoveContent(new Vector2(0, (1 - Math.Clamp(value, 0, 1)) * range - TopGap()));
        }
    }

    public virtual void OnInitializePotentialDrag(PointerEventData eventData)
    {
        Velocity = Vector2.Zero;
        DragMayStart?.Invoke(eventData);
    }

    public virtual void OnBeginDrag(PointerEventData eventData)
    {
        if (Content is null || MayStartDrag?.Invoke(eventData) == false) return;
        IsDragging = true;
        Velocity = Vector2.Zero;
        DragBegan?.Invoke(eventData);
    }

    public virtual void OnDrag(PointerEventData eventData)
    {
        if (!IsDragging) return;
        var step = Mask(eventData.Delta / Viewport.Scale);
        MoveContent(step);
        float dt = Scene.Clock.DeltaTime;
        if (dt > 0) Velocity = Vector2.Lerp(Velocity, step / dt, 0.6f);
        Dragged?.Invoke(eventData);
    }

    public virtual void OnEndDrag(PointerEventData eventData)
    {
        if (!IsDragging) return;
        IsDragging = false;
        if (!Inertia) Velocity = Vector2.Zero;
        DragEnded?.Invoke(eventData);
    }

    public virtual void OnScroll(PointerEventData eventData)
    {
        if (Content is null) return;
        // Wheel up shows what is above (content moves down); a horizontal-only list scrolls sideways.
        var step = Vertical ? new Vector2(0, -eventData.ScrollDelta) : new Vector2(eventData.ScrollDelta, 0);
        MoveContent(step * ScrollSensitivity);
    }

    // Hidden mid-drag, the drag never ends; stop here so the list coasts no further when shown again.
    protected internal override void OnDisable()
    {
        IsDragging = false;
        Velocity = Vector2.Zero;
    }

    protected internal override void OnUpdate()
    {
        if (Content is null) return;
        if (!IsDragging && Velocity != Vector2.Zero)
        {
            float dt = Scene.Clock.DeltaTime;
            MoveContent(Velocity * dt);
            Velocity *= MathF.Pow(DecelerationRate, dt);
            if (Velocity.LengthSquared() < 1) Velocity = Vector2.Zero;
        }
        else MoveContent(Vector2.Zero);
    }

    /// <summary>Moves the content by canvas units on the allowed axes, then keeps it over the viewport.</summary>
    public void MoveContent(Vector2 by)
    {
        if (Content is null) return;
        Content.AnchoredPosition += Mask(by);
        var gap = EdgeCorrection();
        if (gap == Vector2.Zero) return;
        Content.AnchoredPosition += gap;
        Velocity = new Vector2(gap.X != 0 ? 0 : Velocity.X, gap.Y != 0 ? 0 : Velocity.Y);
    }

    Vector2 Mask(Vector2 v) => new(Horizontal ? v.X : 0, Vertical ? v.Y : 0);

    // How far the content must move (canvas units) so no edge shows a gap.
    Vector2 EdgeCorrection()
    {
        var view = Viewport.WorldRect;
        var c = Content!.WorldRect;
        float scale = Viewport.Scale;
        float dx = 0, dy = 0;
        if (Horizontal)
        {
            if (c.Width <= view.Width || c.X > view.X) dx = view.X - c.X;
            else if (c.XMax < view.XMax) dx = view.XMax - c.XMax;
        }
        if (Vertical)
        {
            if (c.Height <= view.Height || c.YMax < view.YMax) dy = view.YMax - c.YMax;
            else if (c.Y > view.Y) dy = view.Y - c.Y;
        }
        var d = new Vector2(dx, dy) / scale;
        return MathF.Abs(d.X) < 1e-3f && MathF.Abs(d.Y) < 1e-3f ? Vector2.Zero : d;
    }

    // How far the content's top is above the viewport's top, canvas units.
    float TopGap() => (Content!.WorldRect.YMax - Viewport.WorldRect.YMax) / Viewport.Scale;
}
