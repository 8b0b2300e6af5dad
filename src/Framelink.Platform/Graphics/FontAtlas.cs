using System.Collections.Concurrent;
using System.Globalization;
using System.Text;
using SkiaSharp;

namespace Framelink.Platform.Graphics;

/// <summary>
/// Glyphs of one typeface at one pixel size, packed in shelves into a texture that grows in
/// height as new code points appear. Latin and Cyrillic are rasterized up front. A code point the
/// typeface lacks comes from a system font that has it (in colour where that font is a colour
/// one); one that no font has draws as a hollow box. Format characters (direction marks,
/// joiners, variation selectors) take no space.
/// </summary>
public sealed class FontAtlas : IDisposable
{
    const int AtlasWidth = 1024;
    const int Padding = 2;

    readonly SKFont font;
    readonly SKPaint paint = new() { Color = SKColors.White, IsAntialias = true };
    // Glyphs are read lock-free and added under the lock: one font may serve scenes on several threads.
    readonly ConcurrentDictionary<int, Glyph> glyphs = new();
    readonly Lock adding = new();
    readonly Dictionary<string, SKFont> fallbacks = new();
    // The bitmap draws straight into the texture's pixels (a pinned array), so the atlas is held
    // once in memory rather than as a native bitmap and a copy of it.
    SKBitmap bitmap;
    byte[] pixels;
    int shelfX = Padding, shelfY = Padding, shelfHeight;

    internal FontAtlas(SKTypeface typeface, int pixelSize)
    {
        PixelSize = pixelSize;
        font = new SKFont(typeface, pixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        var m = font.Metrics;
        Ascent = -m.Ascent;
        Descent = m.Descent;
        LineHeight = MathF.Ceiling(Ascent + Descent + m.Leading);
        (bitmap, pixels) = NewBitmap(AtlasWidth, 256);
        Texture = new Texture(1, 1, $"font atlas {pixelSize}px");
        // ASCII, Latin-1 and basic Cyrillic up front; rarer letters are rasterized when first drawn.
        for (int c = 32; c < 127; c++) Add(c);
        for (int c = 0x400; c < 0x460; c++) Add(c);
        for (int c = 0xA0; c < 0x100; c++) Add(c);
        foreach (int c in "–—‘’“”«»…•·₽€№×+")
            Add(c);
        Upload();
    }

    public int PixelSize { get; }
    public float Ascent { get; }
    public float Descent { get; }
    public float LineHeight { get; }

    /// <summary>The atlas pixels; white glyphs with coverage in alpha, colour glyphs in their own colours.</summary>
    public Texture Texture { get; }

    /// <summary>The glyph for a code point, rasterizing it on first use. Never throws for any int.</summary>
    public Glyph Get(int codepoint)
    {
        if (glyphs.TryGetValue(codepoint, out var g)) return g;
        lock (adding)
        {
            if (glyphs.TryGetValue(codepoint, out g)) return g;
            g = Add(codepoint);
            Upload();
            return g;
        }
    }

    /// <summary>The advance of a run of UTF-16 text, read by whole code points (a lone surrogate counts as U+FFFD).</summary>
    public float Measure(ReadOnlySpan<char> text)
    {
        float w = 0;
        for (int i = 0; i < text.Length;)
        {
            Rune.DecodeFromUtf16(text[i..], out var rune, out int used);
            w += Get(rune.Value).Advance;
            i += used;
        }
        return w;
    }

    Glyph Add(int codepoint)
    {
        if (!Rune.IsValid(codepoint)) codepoint = Rune.ReplacementChar.Value;
        if (TakesNoSpace(codepoint)) return glyphs[codepoint] = default;

        var face = FontFor(codepoint);
        if (face is null) return glyphs[codepoint] = AddBox(codepoint);

        ushort id = face.GetGlyph(codepoint);
        Span<ushort> ids = stackalloc ushort[] { id };
        Span<float> widths = stackalloc float[1];
        Span<SKRect> bounds = stackalloc SKRect[1];
        face.GetGlyphWidths(ids, widths, bounds);
        var b = bounds[0];
        int w = (int)MathF.Ceiling(b.Width) + 2, h = (int)MathF.Ceiling(b.Height) + 2;
        if (b.Width <= 0 || b.Height <= 0) w = h = 0;

        var (ax, ay) = Reserve(w, h);
        bool colour = false;
        if (w > 0)
        {
            using (var canvas = new SKCanvas(bitmap))
            {
                // Pen at (ax - left + 1, ay - top + 1) puts the glyph's ink box inside its cell.
                canvas.DrawText(new Rune(codepoint).ToString(), ax - b.Left + 1, ay - b.Top + 1, SKTextAlign.Left, face, paint);
            }
            colour = !ReferenceEquals(face, font) && HasColour(ax, ay, w, h);
        }
        return glyphs[codepoint] = new Glyph(ax, ay, w, h, b.Left - 1, b.Top - 1, widths[0], colour);
    }

    // Direction marks, joiners, variation selectors and other format characters are invisible.
    static bool TakesNoSpace(int codepoint) =>
        Rune.GetUnicodeCategory(new Rune(codepoint)) is UnicodeCategory.Format or UnicodeCategory.Control
        || codepoint is >= 0xFE00 and <= 0xFE0F;

    SKFont? FontFor(int codepoint)
    {
        if (font.GetGlyph(codepoint) != 0) return font;
        if (SystemFonts.For(codepoint) is not { } face) return null;
        if (!fallbacks.TryGetValue(face.FamilyName, out var fallback))
            fallbacks[face.FamilyName] = fallback = new SKFont(face, PixelSize) { Subpixel = true, Edging = SKFontEdging.Antialias };
        return fallback;
    }

    // A hollow box the size of a capital letter: the code point exists but no font here draws it.
    Glyph AddBox(int codepoint)
    {
        float advance = MathF.Round(PixelSize * 0.6f);
        int w = (int)MathF.Max(3, advance - 2), h = (int)MathF.Max(4, MathF.Round(Ascent * 0.75f));
        var (ax, ay) = Reserve(w, h);
        using (var canvas = new SKCanvas(bitmap))
        using (var stroke = new SKPaint { Color = SKColors.White, IsStroke = true, StrokeWidth = MathF.Max(1, PixelSize / 14f), IsAntialias = true })
        {
            float inset = stroke.StrokeWidth / 2;
            canvas.DrawRect(new SKRect(ax + inset, ay + inset, ax + w - inset, ay + h - inset), stroke);
        }
        return new Glyph(ax, ay, w, h, 1, -h, advance, false);
    }

    (int X, int Y) Reserve(int w, int h)
    {
        if (shelfX + w + Padding > AtlasWidth) { shelfX = Padding; shelfY += shelfHeight + Padding; shelfHeight = 0; }
        while (shelfY + h + Padding > bitmap.Height) Grow();
        var at = (shelfX, shelfY);
        shelfX += w + Padding;
        shelfHeight = Math.Max(shelfHeight, h);
        return at;
    }

    bool HasColour(int x, int y, int w, int h)
    {
        for (int row = y; row < y + h; row++)
            for (int col = x; col < x + w; col++)
            {
                var p = bitmap.GetPixel(col, row);
                if (p.Alpha > 32 && (p.Red < 230 || p.Green < 230 || p.Blue < 230)) return true;
            }
        return false;
    }

    void Grow()
    {
        var (bigger, biggerPixels) = NewBitmap(AtlasWidth, bitmap.Height * 2);
        // Same width and row layout: the old rows are the top of the new bitmap.
        pixels.CopyTo(biggerPixels, 0);
        bitmap.Dispose();
        bitmap = bigger;
        pixels = biggerPixels;
    }

    void Upload()
    {
        Texture.SetPixels(pixels, bitmap.Width, bitmap.Height);
    }

    static (SKBitmap, byte[]) NewBitmap(int w, int h)
    {
        var info = new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var rgba = GC.AllocateArray<byte>(info.BytesSize, pinned: true);
        var bmp = new SKBitmap();
        if (!bmp.InstallPixels(info, System.Runtime.InteropServices.Marshal.UnsafeAddrOfPinnedArrayElement(rgba, 0), info.RowBytes))
            throw new InvalidOperationException($"A {w} × {h} font atlas could not be set up.");
        bmp.Erase(new SKColor(255, 255, 255, 0));
        return (bmp, rgba);
    }

    public void Dispose()
    {
        bitmap.Dispose();
        paint.Dispose();
        font.Dispose();
        // The typefaces are the machine's, shared by every atlas; only the sized fonts are ours.
        foreach (var f in fallbacks.Values) f.Dispose();
        fallbacks.Clear();
    }
}
