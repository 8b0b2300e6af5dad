using SkiaSharp;

namespace Framelink.Platform.Graphics;

/// <summary>
/// Glyphs of one typeface at one pixel size, packed in shelves into a texture that grows in
/// height as new characters appear. Latin and Cyrillic are rasterized up front.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    const int AtlasWidth = 1024;
    const int Padding = 2;

    readonly SKFont font;
    readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    readonly Dictionary<int, Glyph> glyphs = new();
    SKBitmap bitmap;
    int shelfX = Padding, shelfY = Padding, shelfHeight;

    internal FontAtlas(SKTypeface typeface, int pixelSize)
    {
        PixelSize = pixelSize;
        font = new SKFont(typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var m = font.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
        LineHeight = MathF.Ceiling(Ascent + Descent + m.Leading);
        bitmap = NewBitmap(AtlasWidth, 256);
        Texture = new Texture(AtlasWidth, 256, $"font atlas {pixelSize}px");
        for (int c = 32; c < 127; c++) Add(c);
        for (int c = 0x400; c < 0x500; c++) Add(c);
        for (int c = 0xA0; c < 0x180; c++) Add(c);
        foreach (int c in "–—‘’“”«»…•·₽€№✓×+")
            Add(c);
        Upload();
    }

    public int PixelSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>The atlas pixels; white glyphs with coverage in alpha.</summary>
    public Texture Texture { get; }

    /// <summary>The glyph for a character, rasterizing it on first use.</summary>
    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        g = Add(codepoint);
        Upload();
        return g;
    }

    public float Measure(ReadOnlySpan<char> text)
    {
        float w = 0;
        foreach (char ch in text) w += Get(ch).Advance;
        return w;
    }

    Glyph Add(int codepoint)
    {
        string s = char.ConvertFromUtf32(codepoint);
        ushort id = font.GetGlyph(codepoint);
        Span<ushort> ids = stackalloc ushort[] { id };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        font.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        int w = (int)MathF.Ceiling(b.Width) + 2, h = (int)MathF.Ceiling(b.Height) + 2;
        if (b.Width <= 0 || b.Height <= 0) w = h = 0;

        if (shelfX + w + Padding > AtlasWidth) { shelfX = Padding; shelfY += shelfHeight + Padding; shelfHeight = 0; }
        while (shelfY + h + Padding > bitmap.Height) Grow();

        int ax = shelfX, ay = shelfY;
        if (w > 0)
        {
            using var canvas = new SKCanvas(bitmap);
            // Pen at (ax - left + 1, ay - top + 1) puts the glyph's ink box inside its cell.
            canvas.DrawText(s, ax - b.Left + 1, ay - b.Top + 1, SKTextAlign.Left, font, paint);
        }
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        var g = new Glyph(ax, ay, w, h, b.Left - 1, b.Top - 1, widths[0]);
        glyphs[codepoint] = g;
        return g;
    }

    void Grow()
    {
        var bigger = NewBitmap(AtlasWidth, bitmap.Height * 2);
        // Same width and row layout: the old rows are the top of the new bitmap.
        System.Runtime.InteropServices.Marshal.Copy(bitmap.Bytes, 0, bigger.GetPixels(), bitmap.ByteCount);
        bitmap.Dispose();
        bitmap = bigger;
    }

    void Upload()
    {
        var bytes = bitmap.Bytes;
        Texture.SetPixels(bytes, bitmap.Width, bitmap.Height);
    }

    static SKBitmap NewBitmap(int w, int h)
    {
        var bmp = new SKBitmap(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul));
        bmp.Erase(new SKColor(255, 255, 255, 0));
        return bmp;
    }

    public void Dispose()
    {
        bitmap.Dispose();
        paint.Dispose();
        font.Dispose();
    }
}
