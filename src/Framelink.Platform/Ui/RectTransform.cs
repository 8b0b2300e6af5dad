using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Placement of a UI element inside its parent's rectangle. Anchors (0..1 of the parent) give a
/// reference area; <see cref="SizeDelta"/> adds to its size; <see cref="AnchoredPosition"/> places
/// the <see cref="Pivot"/> relative to the anchors' point. Units are canvas units (the canvas
/// scale turns them into pixels). <see cref="WorldPosition"/> and <see cref="WorldRect"/> are in
/// window pixels with the origin at the lower left.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 AnchorMin { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchorMax { get; set; } = new(0.5f, 0.5f);
    public Vector2 Pivot { get; set; } = new(0.5f, 0.5f);
    public Vector2 AnchoredPosition { get; set; }
    public Vector2 SizeDelta { get; set; } = new(100, 100);

    /// <summary>Snap drawn positions to whole pixels (tweened panels may turn it off).</summary>
    public bool PixelSnap { get; set; } = true;

    public float AnchoredX { get => AnchoredPosition.X; set => AnchoredPosition = AnchoredPosition with { X = value }; }
    public float AnchoredY { get => AnchoredPosition.Y; set => AnchoredPosition = AnchoredPosition with { Y = value }; }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, centred pivot).</summary>
    public RectTransform Stretch(float inset = 0)
    {
        AnchorMin = Vector2.Zero; AnchorMax = Vector2.One; Pivot = new(0.5f, 0.5f);
        AnchoredPosition = Vector2.Zero; SizeDelta = new(-2 * inset, -2 * inset);
        return this;
    }

    /// <summary>Anchors and pivot at one point of the parent (0..1), with a fixed size.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        AnchorMin = AnchorMax = anchor;
        Pivot = pivot ?? anchor;
        AnchoredPosition = position;
        SizeDelta = size;
        return this;
    }

    /// <summary>The rectangle in the parent's space, canvas units, relative to the parent's pivot.</summary>
    public RectF Rect
    {
        get
        {
            var size = Size;
            return new RectF(-Pivot.X * size.X, -Pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>Width and height in canvas units (not multiplied by the canvas scale).</summary>
    public Vector2 Size
    {
        get
        {
            var parentSize = ParentRect?.Size ?? CanvasSize;
            return SizeDelta + (AnchorMax - AnchorMin) * parentSize;
        }
        set => SizeDelta = value - (AnchorMax - AnchorMin) * (ParentRect?.Size ?? CanvasSize);
    }

    public float Width => Size.X;
    public float Height => Size.Y;

    /// <summary>The lower-left corner in canvas units, from the canvas's lower-left corner.</summary>
    public Vector2 CanvasMin
    {
        get
        {
            var parent = ParentRect;
            Vector2 parentMin = parent?.CanvasMin ?? Vector2.Zero;
            Vector2 parentSize = parent?.Size ?? CanvasSize;
            var anchorRefMin = parentMin + AnchorMin * parentSize;
            var anchorRefMax = parentMin + AnchorMax * parentSize;
            var pivotRef = Vector2.Lerp(anchorRefMin, anchorRefMax, Pivot);
            var pivotPos = pivotRef + AnchoredPosition;
            return pivotPos - Pivot * Size;
        }
    }

    /// <summary>The pivot's position in window pixels, origin lower left (ancestors' node scales applied).</summary>
    public Vector2 WorldPosition
    {
        get
        {
            var p = UnscaledPivot;
            var (lo, _) = ApplyScales(ParentRect, p, p);
            return lo * Scale + Origin;
        }
    }

    /// <summary>
    /// The rectangle in window pixels, origin lower left. The node scale (<see cref="Node.LocalScale"/>
    /// X and Y) of this rect and of each rect above it scales it about that rect's pivot, as a
    /// tab label shrinks about its centre; layout sizes (<see cref="Size"/>) stay unscaled.
    /// </summary>
    public RectF WorldRect
    {
        get
        {
            var min = CanvasMin;
            var (lo, hi) = ApplyScales(this, min, min + Size);
            var a = Vector2.Min(lo, hi) * Scale + Origin;
            var b = Vector2.Max(lo, hi) * Scale + Origin;
            return new RectF(a.X, a.Y, b.X - a.X, b.Y - a.Y);
        }
    }

    /// <summary>The product of the node scales (X, Y) of this rect and the rects above it.</summary>
    public Vector2 LossyScale
    {
        get
        {
            var s = Vector2.One;
            for (var r = this; r is not null; r = r.ParentRect) s *= new Vector2(r.Node.LocalScale.X, r.Node.LocalScale.Y);
            return s;
        }
    }

    Vector2 UnscaledPivot => CanvasMin + Pivot * Size;

    // Scales the corners about each rect's pivot in turn, from `from` up to the canvas, in canvas units.
    static (Vector2, Vector2) ApplyScales(RectTransform? from, Vector2 lo, Vector2 hi)
    {
        for (var r = from; r is not null; r = r.ParentRect)
        {
            var s = r.Node.LocalScale;
            if (s.X == 1 && s.Y == 1) continue;
            var k = new Vector2(s.X, s.Y);
            var pivot = r.UnscaledPivot;
            lo = pivot + (lo - pivot) * k;
            hi = pivot + (hi - pivot) * k;
        }
        return (lo, hi);
    }

    /// <summary>The rectangle in window pixels with the origin at the top left, as renderers draw.</summary>
    public RectF ScreenRect
    {
        get
        {
            var w = WorldRect;
            float screenH = Canvas?.ScreenHeight ?? 0;
            return new RectF(w.X, screenH - w.YMax, w.Width, w.Height);
        }
    }

    /// <summary>Canvas units to pixels.</summary>
    public float Scale => Canvas?.ScaleFactor ?? 1f;

    public Canvas? Canvas
    {
        get
        {
            for (var n = Node; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is { } c) return c;
            return null;
        }
    }

    RectTransform? ParentRect
    {
        get
        {
            var p = Node.Parent;
            if (p is null || p.GetComponent<Canvas>() is not null) return null;
            return p.GetComponent<RectTransform>();
        }
    }

    Vector2 CanvasSize => Canvas?.Size ?? Vector2.Zero;

    // Where the canvas's area starts in the window (a centred column on a wide window).
    Vector2 Origin => Canvas is { } c ? new Vector2(c.Area.X, c.Area.Y) : Vector2.Zero;
}
