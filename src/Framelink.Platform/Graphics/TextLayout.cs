using System.Text;

namespace Framelink.Platform.Graphics;

/// <summary>
/// A glyph placed on screen: destination in window pixels (top-left origin), its source in the
/// atlas in pixels, and whether it is drawn in its own colours instead of the text colour.
/// </summary>
public readonly record struct PlacedGlyph(RectF Destination, RectF Source, bool Colour = false);

/// <summary>
/// Lays text out in a rectangle: words wrap at the rectangle's width when asked, explicit line
/// breaks always break, lines align as asked. Text is read by whole code points, so a surrogate
/// pair is one glyph and a lone surrogate draws as U+FFFD. Both renderers draw from the same layout.
/// </summary>
public static class TextLayout
{
    [ThreadStatic] static List<(int Start, int Length, float Width)>? lineBuffer;

    public static void Layout(string text, Font font, float size, RectF bounds, TextAlign align, bool wrap, List<PlacedGlyph> into)
    {
        var atlas = font.GetAtlas(size);
        // Scale from the atlas's whole-pixel size to the requested size, so sizes between pixels stay exact.
        float scale = size / atlas.PixelSize;
        var lines = lineBuffer ??= new();
        lines.Clear();
        BreakLines(text, atlas, wrap ? bounds.Width / scale : float.PositiveInfinity, lines);

        float lineHeight = atlas.LineHeight * scale;
        float blockHeight = lines.Count * lineHeight;
        float y = VerticalStart(align, bounds, blockHeight);
        foreach (var (start, length, width) in lines)
        {
            float x = HorizontalStart(align, bounds, width * scale);
            float baseline = y + atlas.Ascent * scale;
            for (int i = start; i < start + length;)
            {
                Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out int used);
                i += used;
                var g = atlas.Get(rune.Value);
                if (g.Width > 0)
                    into.Add(new PlacedGlyph(
                        new RectF(x + g.OffsetX * scale, baseline + g.OffsetY * scale, g.Width * scale, g.Height * scale),
                        new RectF(g.AtlasX, g.AtlasY, g.Width, g.Height), g.Colour));
                x += g.Advance * scale;
            }
            y += lineHeight;
        }
    }

    /// <summary>The height the text takes when laid out at this width.</summary>
    public static float MeasureHeight(string text, Font font, float size, float width, bool wrap)
    {
        var atlas = font.GetAtlas(size);
        float scale = size / atlas.PixelSize;
        var lines = lineBuffer ??= new();
        lines.Clear();
        BreakLines(text, atlas, wrap ? width / scale : float.PositiveInfinity, lines);
        return lines.Count * atlas.LineHeight * scale;
    }

    static void BreakLines(string text, FontAtlas atlas, float maxWidth, List<(int, int, float)> lines)
    {
        int lineStart = 0, lastSpace = -1;
        float width = 0, widthAtSpace = 0;
        for (int i = 0, used = 1; i < text.Length; i += used)
        {
            Rune.DecodeFromUtf16(text.AsSpan(i), out var rune, out used);
            int c = rune.Value;
            if (c == '\n')
            {
                lines.Add((lineStart, i - lineStart, width));
                lineStart = i + 1; lastSpace = -1; width = 0;
                continue;
            }
            float adv = atlas.Get(c).Advance;
            if (c == ' ') { lastSpace = i; widthAtSpace = width; }
            if (width + adv > maxWidth && i > lineStart)
            {
                if (lastSpace > lineStart)
                {
                    lines.Add((lineStart, lastSpace - lineStart, widthAtSpace));
                    lineStart = lastSpace + 1;
                    // The space that overflowed ends the line itself; the next line starts after it.
                    if (lineStart > i) { lastSpace = -1; width = 0; continue; }
                    width = atlas.Measure(text.AsSpan(lineStart, i - lineStart));
                }
                else
                {
                    lines.Add((lineStart, i - lineStart, width));
                    lineStart = i; width = 0;
                }
                lastSpace = -1;
            }
            width += adv;
        }
        lines.Add((lineStart, text.Length - lineStart, width));
    }

    static float VerticalStart(TextAlign a, RectF b, float h) => a switch
    {
        TextAlign.MiddleLeft or TextAlign.MiddleCenter or TextAlign.MiddleRight => b.Y + (b.Height - h) / 2,
        TextAlign.LowerLeft or TextAlign.LowerCenter or TextAlign.LowerRight => b.YMax - h,
        _ => b.Y,
    };

    static float HorizontalStart(TextAlign a, RectF b, float w) => a switch
    {
        TextAlign.UpperCenter or TextAlign.MiddleCenter or TextAlign.LowerCenter => b.X + (b.Width - w) / 2,
        TextAlign.UpperRight or TextAlign.MiddleRight or TextAlign.LowerRight => b.XMax - w,
        _ => b.X,
    };
}
