using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Stacks the active child rects of its node: top to bottom when <see cref="Vertical"/>, else
/// left to right, <see cref="Spacing"/> apart inside <see cref="Padding"/>. Children keep their
/// own size along the stack; across it they fill the rect (<see cref="StretchChildren"/>) or
/// keep their size, centred. With <see cref="FitContent"/> the rect takes the length of the
/// stack, so a list's content grows with its rows; with <see cref="FitCrossAxis"/> it takes the
/// largest child's cross size (two columns side by side). Lays out each frame, nested stacks
/// first, and at once on <see cref="Layout"/> (after adding rows, before reading positions).
/// </summary>
public sealed class StackLayout : Component
{
    long laidOutFrame = -1;

    public bool Vertical { get; set; } = true;
    public float Spacing { get; set; }
    public Insets Padding { get; set; }
    public bool StretchChildren { get; set; } = true;
    public bool FitContent { get; set; } = true;
    public bool FitCrossAxis { get; set; }

    /// <summary>Across the stack, for children that do not stretch.</summary>
    public StackAlignment CrossAlignment { get; set; } = StackAlignment.Center;

    RectTransform Own => Node.RequireComponent<RectTransform>();

    protected internal override void OnUpdate()
    {
        if (laidOutFrame != Scene.Clock.FrameCount) Layout();
    }

    /// <summary>Places the children now (nested stacks first), whatever was done this frame.</summary>
    public void Layout()
    {
        laidOutFrame = Node.Scene?.Clock.FrameCount ?? -1;
        var own = Own;
        var children = Node.Children;
        for (int i = 0; i < children.Count; i++)
            if (children[i].ActiveSelf && children[i].GetComponent<StackLayout>() is { } inner) inner.Layout();

        float along = Vertical ? Padding.Top : Padding.Left, cross = 0;
        int placed = 0;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            if (!child.ActiveSelf || child.GetComponent<RectTransform>() is not { } r) continue;
            if (placed++ > 0) along += Spacing;
            var size = r.Size;
            if (Vertical) PlaceInColumn(r, size, along); else PlaceInRow(r, size, along);
            along += Vertical ? size.Y : size.X;
            cross = MathF.Max(cross, Vertical ? size.X : size.Y);
        }
        along += Vertical ? Padding.Bottom : Padding.Right;

        var ownSize = own.Size;
        if (FitContent) ownSize = Vertical ? ownSize with { Y = along } : ownSize with { X = along };
        if (FitCrossAxis) ownSize = Vertical
            ? ownSize with { X = cross + Padding.Left + Padding.Right }
            : ownSize with { Y = cross + Padding.Top + Padding.Bottom };
        if (ownSize != own.Size) own.Size = ownSize;
    }

    void PlaceInColumn(RectTransform r, Vector2 size, float fromTop)
    {
        if (StretchChildren)
        {
            r.AnchorMin = new Vector2(0, 1);
            r.AnchorMax = new Vector2(1, 1);
            r.Pivot = new Vector2(0.5f, 1);
            r.SizeDelta = new Vector2(-(Padding.Left + Padding.Right), size.Y);
            r.AnchoredPosition = new Vector2((Padding.Left - Padding.Right) / 2, -fromTop);
        }
        else
        {
            float a = Fraction(CrossAlignment);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(a, 1);
            r.SizeDelta = size;
            r.AnchoredPosition = new Vector2(Padding.Left * (1 - a) - Padding.Right * a, -fromTop);
        }
    }

    void PlaceInRow(RectTransform r, Vector2 size, float fromLeft)
    {
        if (StretchChildren)
        {
            r.AnchorMin = new Vector2(0, 0);
            r.AnchorMax = new Vector2(0, 1);
            r.Pivot = new Vector2(0, 0.5f);
            r.SizeDelta = new Vector2(size.X, -(Padding.Top + Padding.Bottom));
            r.AnchoredPosition = new Vector2(fromLeft, (Padding.Bottom - Padding.Top) / 2);
        }
        else
        {
            // Start is the top: anchor fraction 1 in the y-up layout.
            float a = 1 - Fraction(CrossAlignment);
            r.AnchorMin = r.AnchorMax = r.Pivot = new Vector2(0, a);
            r.SizeDelta = size;
            r.AnchoredPosition = new Vector2(fromLeft, Padding.Bottom * (1 - a) - Padding.Top * a);
        }
    }

    static float Fraction(StackAlignment a) => a switch { StackAlignment.Start => 0, StackAlignment.End => 1, _ => 0.5f };
}
