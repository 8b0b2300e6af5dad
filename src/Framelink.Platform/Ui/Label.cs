using Framelink.Platform.Graphics;

namespace Framelink.Platform.Ui;

/// <summary>
/// A text label inside its rect. <see cref="FontSize"/> is in canvas units and is multiplied by
/// the canvas scale when drawn, like every other size of the layout, and by the node scale of
/// its rect and the rects above it. Without a
/// <see cref="Font"/> of its own it uses the scene's default font (the <see cref="Graphics.Font"/>
/// registered in <see cref="Scene.Scene.Services"/>); with neither it draws nothing.
/// </summary>
public sealed class Label : Graphic
{
    public Label() => RaycastTarget = false;

    public string Text { get; set; } = "";
    public Font? Font { get; set; }
    public float FontSize { get; set; } = 40;
    public TextAlign Alignment { get; set; } = TextAlign.MiddleLeft;

    /// <summary>Breaks lines at the rect's width; off keeps one line per explicit line break.</summary>
    public bool Wrap { get; set; } = true;

    /// <summary>The font drawn with: its own, else the scene's default.</summary>
    public Font? ResolvedFont => Font ?? Node.Scene?.Services.Get<Font>();

    /// <summary>Width of the text on one line, in canvas units.</summary>
    public float PreferredWidth => ResolvedFont is { } f ? f.Measure(Text, FontSize) : 0;

    /// <summary>Height of the text laid out at the rect's width, in canvas units.</summary>
    public float PreferredHeight => ResolvedFont is { } f ? TextLayout.MeasureHeight(Text, f, FontSize, Rect.Width, Wrap) : 0;

    public override void Draw(DrawList list)
    {
        if (Text.Length == 0 || ResolvedFont is not { } font) return;
        var color = DrawColor;
        if (color.A <= 0) return;
        float size = FontSize * Rect.Scale * Rect.LossyScale.Y;
        if (size <= 0) return;
        list.Text(Text, font, size, Rect.ScreenRect, color, Alignment, Wrap);
    }
}
