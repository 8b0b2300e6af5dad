using Framelink.Platform.Graphics;

namespace Framelink.Platform.Ui;

/// <summary>
/// The immediate-mode interface pass. Components draw into it from <c>OnGui</c>, which runs while
/// the frame is drawn, after the canvas. Rectangles here are in window pixels with y measured
/// from the TOP of the window (unlike the canvas, whose origin is at the lower left).
/// </summary>
public sealed class Gui
{
    readonly DrawList list;

    public Gui(DrawList list, Font? font) { this.list = list; Font = font; }

    public Font? Font { get; set; }
    public float FontSize { get; set; } = 16;
    public Color BoxColor { get; set; } = new(0, 0, 0, 0.35f);
    public Color OutlineColor { get; set; } = new(1, 1, 1, 0.9f);
    public Color TextColor { get; set; } = Color.White;

    /// <summary>Boxes drawn this pass, for tests and tools (window pixels, y from top).</summary>
    public List<RectF> Boxes { get; } = new();

    /// <summary>A translucent box with an outline and an optional centred label.</summary>
    public void Box(RectF rect, string text = "")
    {
        Boxes.Add(rect);
        list.Rect(rect, BoxColor);
        list.RectOutline(rect, OutlineColor, 2);
        if (text.Length > 0 && Font is not null)
            list.Text(text, Font, FontSize, rect, TextColor, TextAlign.MiddleCenter);
    }

    public void Label(RectF rect, string text)
    {
        if (Font is not null) list.Text(text, Font, FontSize, rect, TextColor);
    }

    internal void BeginPass() => Boxes.Clear();
}
