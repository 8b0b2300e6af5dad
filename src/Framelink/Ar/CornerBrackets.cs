using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>A scanning frame drawn as four corner brackets around its rectangle, in its colour.</summary>
public sealed class CornerBrackets : Graphic
{
    public CornerBrackets() => RaycastTarget = false;

    /// <summary>Length of each bracket arm and its thickness, in canvas units.</summary>
    public float Arm { get; set; } = 90;
    public float Thickness { get; set; } = 12;

    /// <summary>
    /// When set, the brackets surround the region this marker captures rather than the frame's own
    /// rectangle: on a screen whose interface scale is not 1 the two differ, and the brackets
    /// should show what goes to the search.
    /// </summary>
    public RectTransform? Around { get; set; }

    public override void Draw(DrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var r = Around is { } marker ? CaptureRect(marker) : Rect.ScreenRect;
        float s = Rect.Scale, arm = Arm * s, t = Thickness * s, radius = t / 2;
        float right = r.X + r.Width - t, bottom = r.Y + r.Height - t;
        float armRight = r.X + r.Width - arm, armBottom = r.Y + r.Height - arm;
        list.Rect(new RectF(r.X, r.Y, arm, t), color, radius);
        list.Rect(new RectF(r.X, r.Y, t, arm), color, radius);
        list.Rect(new RectF(armRight, r.Y, arm, t), color, radius);
        list.Rect(new RectF(right, r.Y, t, arm), color, radius);
        list.Rect(new RectF(r.X, bottom, arm, t), color, radius);
        list.Rect(new RectF(r.X, armBottom, t, arm), color, radius);
        list.Rect(new RectF(armRight, bottom, arm, t), color, radius);
        list.Rect(new RectF(right, armBottom, t, arm), color, radius);
    }

    RectF CaptureRect(RectTransform marker)
    {
        var (x, y, w, h) = FilesManager.CaptureRegionOf(marker);
        float screenHeight = Rect.Canvas?.ScreenHeight ?? 0;
        float pad = Thickness * Rect.Scale;
        return new RectF(x - pad, screenHeight - (y + h) - pad, w + 2 * pad, h + 2 * pad);
    }
}
