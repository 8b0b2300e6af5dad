/*
 * Draws each icon and illustration with Skia the first time its property is read, and returns the
 * same texture from then on. A property passes a name and a drawing function to Icon or
 * Illustration, which choose size, background and paint and call Cached. Cached looks the name up
 * under a lock and, if it is new, draws a bitmap, converts its alpha and stores the texture.
 * Poster, Sparkle and DrawPath are the shapes the illustrations share.
 */
using Framelink.Platform.Graphics;
using SkiaSharp;

namespace Framelink.Scenes;

/// <summary>
/// The app's icons and illustrations, drawn by code at start (no image files to ship). Icons are
/// white on transparent, to be tinted; illustrations are opaque, in the palette.
/// </summary>
public static class Artwork
{
    /// <summary>
    /// Accent, Tint, Ink and Mint repeat the values of Accent, AccentTint, Text and Success in
    /// Palette, so a change of theme has to be made in both places.
    /// </summary>
    static readonly SKColor Accent = new(0x4C, 0x4D, 0xF5), Tint = new(0xE7, 0xE8, 0xFF), Ink = new(0x14, 0x16, 0x1F),
        Mint = new(0x1D, 0xB5, 0x7A), Coral = new(0xFF, 0x8A, 0x65), Sun = new(0xFF, 0xC8, 0x4A), Sky = new(0xB9, 0xD6, 0xFF);

    /// <summary>
    /// Read and written only inside the lock in Cached. Callers share the stored textures, so
    /// changing one changes it wherever it is shown.
    /// </summary>
    static readonly Dictionary<string, Texture> Cache = new();

    /// <summary>
    /// Icons are drawn on a 128 × 128 grid with its centre at 64, y pointing down.
    /// </summary>
    public static Texture Plus => Icon("plus", (c, p) =>
    {
        c.DrawLine(64, 28, 64, 100, p);
        c.DrawLine(28, 64, 100, 64, p);
    });

    public static Texture Camera => Icon("camera", (c, p) =>
    {
        c.DrawRoundRect(new SKRect(18, 40, 110, 104), 14, 14, p);
        c.DrawLine(46, 40, 54, 26, p);
        c.DrawLine(54, 26, 74, 26, p);
        c.DrawLine(74, 26, 82, 40, p);
        c.DrawCircle(64, 72, 18, p);
    });

    /// <summary>
    /// The shoulder curve peaks at y = (108 + 3·76 + 3·76 + 108) / 8 = 84, while the head ends at
    /// 44 + 20 = 64. With a stroke of 10 that leaves a gap of 10.
    /// </summary>
    public static Texture Person => Icon("person", (c, p) =>
    {
        c.DrawCircle(64, 44, 20, p);
        using var path = new SKPathBuilder();
        path.MoveTo(24, 108);
        path.CubicTo(28, 76, 100, 76, 104, 108);
        DrawPath(c, path, p);
    });

    /// <summary>Three quarters of a ring: the spinner of a list that is loading.</summary>
    public static Texture Arc => Icon("arc", (c, p) => c.DrawArc(new SKRect(20, 20, 108, 108), 0, 270, false, p));

    public static Texture Back => Icon("back", (c, p) =>
    {
        c.DrawLine(76, 28, 40, 64, p);
        c.DrawLine(40, 64, 76, 100, p);
    });

    public static Texture Close => Icon("close", (c, p) =>
    {
        c.DrawLine(36, 36, 92, 92, p);
        c.DrawLine(92, 36, 36, 92, p);
    });

    public static Texture Torch => Icon("torch", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(72, 16); path.LineTo(36, 72); path.LineTo(62, 72); path.LineTo(54, 112); path.LineTo(92, 54); path.LineTo(66, 54); path.Close();
        DrawPath(c, path, p);
    });

    public static Texture Gallery => Icon("gallery", (c, p) =>
    {
        c.DrawRoundRect(new SKRect(20, 28, 108, 100), 12, 12, p);
        c.DrawCircle(48, 52, 8, p);
        using var path = new SKPathBuilder();
        path.MoveTo(24, 94); path.LineTo(56, 66); path.LineTo(74, 82); path.LineTo(86, 72); path.LineTo(104, 90);
        DrawPath(c, path, p);
    });

    /// <summary>A filled five-pointed star, white, to be tinted.</summary>
    public static Texture Star => Icon("star", (c, p) =>
    {
        using var path = new SKPathBuilder();
        // Ten points, 36° apart, alternate between the outer radius 58 and the inner 24. The start
        // at -90° puts the first tip straight up at (64, 10). The lowest tips reach about y = 115,
        // so a centre at 68 instead of 64 brings the star nearer the middle of the grid.
        for (int i = 0; i < 10; i++)
        {
            double a = -Math.PI / 2 + i * Math.PI / 5;
            float r = i % 2 == 0 ? 58 : 24;
            float x = 64 + (float)(r * Math.Cos(a)), y = 68 + (float)(r * Math.Sin(a));
            if (i == 0) path.MoveTo(x, y); else path.LineTo(x, y);
        }
        path.Close();
        // Uses its own fill paint; the outline paint p that Icon supplies is not used.
        DrawPath(c, path, Filled(SKColors.White));
    });

    /// <summary>
    /// Three strokes in one path: the hexagonal silhouette, the two top edges meeting at the
    /// centre, and the vertical edge down from there.
    /// </summary>
    public static Texture Cube => Icon("cube", (c, p) =>
    {
        using var path = new SKPathBuilder();
        path.MoveTo(64, 20); path.LineTo(104, 42); path.LineTo(104, 86); path.LineTo(64, 108); path.LineTo(24, 86); path.LineTo(24, 42); path.Close();
        path.MoveTo(24, 42); path.LineTo(64, 64); path.LineTo(104, 42);
        path.MoveTo(64, 64); path.LineTo(64, 108);
        DrawPath(c, path, p);
    });

    public static Texture Swap => Icon("swap", (c, p) =>
    {
        c.DrawLine(30, 48, 96, 48, p); c.DrawLine(80, 32, 96, 48, p);
        c.DrawLine(98, 80, 32, 80, p); c.DrawLine(48, 96, 32, 80, p);
    });

    public static Texture Share => Icon("share", (c, p) =>
    {
        c.DrawLine(64, 24, 64, 80, p);
        c.DrawLine(44, 44, 64, 24, p); c.DrawLine(84, 44, 64, 24, p);
        c.DrawLine(34, 64, 34, 104, p); c.DrawLine(34, 104, 94, 104, p); c.DrawLine(94, 104, 94, 64, p);
    });

    public static Texture Mail => Icon("mail", (c, p) =>
    {
        c.DrawRoundRect(new SKRect(18, 34, 110, 96), 10, 10, p);
        c.DrawLine(22, 40, 64, 70, p); c.DrawLine(64, 70, 106, 40, p);
    });

    public static Texture Exclaim => Icon("exclaim", (c, p) =>
    {
        c.DrawLine(64, 30, 64, 78, p);
        // Makes the dot solid instead of a ring. The paint is created for this one drawing, so the
        // change does not reach other icons.
        p.Style = SKPaintStyle.Fill;
        c.DrawCircle(64, 100, 7, p);
    });

    /// <summary>Slide 1: a printed picture linked to a piece of content.</summary>
    public static Texture TargetSlide => Illustration("slide-target", c =>
    {
        Poster(c, new SKRect(150, 110, 470, 510), -6);
        using var link = Stroke(Accent, 14);
        // Runs from the poster's right edge, x = 470, to the card's left edge, x = 560, at y =
        // 310, the middle height of both. The card is drawn after the link's round end and covers
        // half of it.
        c.DrawLine(470, 310, 560, 310, link);
        c.DrawCircle(560, 310, 10, Filled(Accent));
        var play = new SKRect(560, 200, 760, 420);
        c.DrawRoundRect(play, 36, 36, Filled(Accent));
        using var tri = new SKPathBuilder();
        tri.MoveTo(635, 255); tri.LineTo(635, 365); tri.LineTo(715, 310); tri.Close();
        DrawPath(c, tri, Filled(SKColors.White));
    });

    /// <summary>Slide 2: a phone holding the picture in its scanning frame, content rising from it.</summary>
    public static Texture ScanSlide => Illustration("slide-scan", c =>
    {
        // Drawn first, so the phone covers the poster where they overlap, between x = 420 and 470.
        Poster(c, new SKRect(420, 150, 720, 520), 5);
        var phone = new SKRect(180, 80, 470, 560);
        c.DrawRoundRect(phone, 44, 44, Filled(Ink));
        c.DrawRoundRect(new SKRect(198, 110, 452, 530), 30, 30, Filled(new SKColor(0x2A, 0x2D, 0x3A)));
        using var bracket = Stroke(SKColors.White, 8);
        // The edges of the scanning frame and k, the length of each corner arm. The frame's centre
        // is (325, 310), where the play disc is drawn, so the two have to move together.
        float l = 230, t = 190, r = 420, b = 430, k = 36;
        c.DrawLine(l, t, l + k, t, bracket); c.DrawLine(l, t, l, t + k, bracket);
        c.DrawLine(r, t, r - k, t, bracket); c.DrawLine(r, t, r, t + k, bracket);
        c.DrawLine(l, b, l + k, b, bracket); c.DrawLine(l, b, l, b - k, bracket);
        c.DrawLine(r, b, r - k, b, bracket); c.DrawLine(r, b, r, b - k, bracket);
        c.DrawCircle(325, 310, 46, Filled(Accent));
        using var tri = new SKPathBuilder();
        tri.MoveTo(310, 288); tri.LineTo(310, 332); tri.LineTo(346, 310); tri.Close();
        DrawPath(c, tri, Filled(SKColors.White));
        foreach (var (x, y, s) in new[] { (560f, 110f, 16f), (650f, 90f, 10f), (720f, 130f, 13f) })
            Sparkle(c, x, y, s, Sun);
    });

    /// <summary>Slide 3: a new picture card with content choices around a plus.</summary>
    public static Texture CreateSlide => Illustration("slide-create", c =>
    {
        Poster(c, new SKRect(110, 150, 380, 500), -4);
        c.DrawRoundRect(new SKRect(430, 130, 720, 520), 36, 36, Filled(SKColors.White));
        var chips = new[] { Accent, Mint, Coral, Ink };
        for (int i = 0; i < chips.Length; i++)
        {
            // Rows 64 high at a step of 84 leave gaps of 20. The fourth spans 422 to 486, inside
            // the card that ends at 520; a fifth would end at 570, outside it.
            float y = 170 + i * 84;
            c.DrawRoundRect(new SKRect(460, y, 690, y + 64), 32, 32, Filled(Tint));
            c.DrawCircle(494, y + 32, 18, Filled(chips[i]));
            c.DrawRoundRect(new SKRect(526, y + 24, 650, y + 40), 8, 8, Filled(new SKColor(0xB8, 0xBB, 0xD6)));
        }
        // Drawn last, to lie over both the poster and the card.
        c.DrawCircle(400, 520, 56, Filled(Accent));
        using var plus = Stroke(SKColors.White, 12);
        c.DrawLine(400, 494, 400, 546, plus); c.DrawLine(374, 520, 426, 520, plus);
    });

    /// <summary>An empty-list picture: a light tray with a dashed card.</summary>
    public static Texture EmptyList => Illustration("empty", c =>
    {
        // The tray comes first so the card stands in front of it. The background passed at the end
        // equals Palette.Background, so the picture blends into the page.
        c.DrawRoundRect(new SKRect(250, 330, 650, 470), 40, 40, Filled(new SKColor(0xDD, 0xDF, 0xF7)));
        using var dash = Stroke(Accent, 8);
        // Dashes of 22 with gaps of 16. The round caps add 4 at each end, so they look like 30 and
        // 12.
        dash.PathEffect = SKPathEffect.CreateDash([22, 16], 0);
        c.DrawRoundRect(new SKRect(330, 120, 570, 380), 28, 28, Filled(SKColors.White));
        c.DrawRoundRect(new SKRect(330, 120, 570, 380), 28, 28, dash);
        Sparkle(c, 620, 160, 14, Accent);
        Sparkle(c, 270, 220, 10, Sun);
    }, 900, 560, new SKColor(0xF6, 0xF7, 0xFB));

    /// <summary>
    /// Draws a tilted print with shadow, landscape and caption bar. The outer Save and Restore
    /// confine the rotation to this call; the inner pair confines the clip to the landscape, so the
    /// caption bar is still rotated but not clipped.
    /// </summary>
    static void Poster(SKCanvas c, SKRect r, float degrees)
    {
        c.Save();
        c.RotateDegrees(degrees, r.MidX, r.MidY);
        c.DrawRoundRect(new SKRect(r.Left + 6, r.Top + 10, r.Right + 6, r.Bottom + 10), 24, 24, Filled(new SKColor(0, 0, 0, 24)));
        c.DrawRoundRect(r, 24, 24, Filled(SKColors.White));
        // The bottom margin of 80, against 22 on the other sides, leaves room for the caption bar.
        var art = new SKRect(r.Left + 22, r.Top + 22, r.Right - 22, r.Bottom - 80);
        c.Save();
        c.ClipRoundRect(new SKRoundRect(art, 14, 14), antialias: true);
        c.DrawRect(art, Filled(Sky));
        c.DrawCircle(art.Right - 60, art.Top + 60, 32, Filled(Sun));
        using var hills = new SKPathBuilder();
        // Peaks and valley are fractions of the art area, so the hills scale with the poster. On
        // slide 1 the area is 276 × 298 from (172, 132), which puts the first peak near (269,
        // 266).
        hills.MoveTo(art.Left, art.Bottom); hills.LineTo(art.Left + art.Width * 0.35f, art.Top + art.Height * 0.45f);
        hills.LineTo(art.Left + art.Width * 0.6f, art.Top + art.Height * 0.7f); hills.LineTo(art.Left + art.Width * 0.8f, art.Top + art.Height * 0.5f);
        hills.LineTo(art.Right, art.Bottom); hills.Close();
        DrawPath(c, hills, Filled(Accent));
        c.Restore();
        c.DrawRoundRect(new SKRect(r.Left + 22, r.Bottom - 56, r.Left + 22 + r.Width * 0.55f, r.Bottom - 36), 10, 10, Filled(new SKColor(0xC9, 0xCC, 0xE0)));
        c.Restore();
    }

    /// <summary>
    /// Four curves join the tips and bend towards the centre, their shared control point, which
    /// gives the hollow sides. Tips lie 2·s from the centre, so s = 16 spans 64.
    /// </summary>
    static void Sparkle(SKCanvas c, float x, float y, float s, SKColor color)
    {
        using var path = new SKPathBuilder();
        path.MoveTo(x, y - s * 2); path.QuadTo(x, y, x + s * 2, y); path.QuadTo(x, y, x, y + s * 2); path.QuadTo(x, y, x - s * 2, y); path.QuadTo(x, y, x, y - s * 2);
        DrawPath(c, path, Filled(color));
    }

    /// <summary>
    /// Detach hands over the path and leaves the builder empty, so a builder can be drawn once; a
    /// second call would draw nothing.
    /// </summary>
    static void DrawPath(SKCanvas c, SKPathBuilder builder, SKPaint paint)
    {
        using var path = builder.Detach();
        c.DrawPath(path, paint);
    }

    static SKPaint Filled(SKColor color) => new() { Color = color, IsAntialias = true, Style = SKPaintStyle.Fill };

    /// <summary>
    /// Round caps extend a line by half its width: the bars of Plus, from 28 to 100 at width 10,
    /// reach 23 to 105.
    /// </summary>
    static SKPaint Stroke(SKColor color, float width) => new()
    {
        Color = color, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round,
    };

    /// <summary>
    /// White lets a tint colour show unchanged. The paint is created and disposed around the
    /// drawing, so draw must not keep it.
    /// </summary>
    static Texture Icon(string name, Action<SKCanvas, SKPaint> draw) => Cached(name, 128, 128, SKColors.Transparent, c =>
    {
        using var paint = Stroke(SKColors.White, 10);
        draw(c, paint);
    });

    /// <summary>
    /// Tint is not a compile-time constant and cannot be a default argument, so null stands for it.
    /// </summary>
    static Texture Illustration(string name, Action<SKCanvas> draw, int width = 900, int height = 640, SKColor? background = null) =>
        Cached(name, width, height, background ?? Tint, draw);

    /// <summary>
    /// The name alone is the key: on a hit, size, background and draw are ignored, so two pictures
    /// must not share a name. The lock is held while drawing, so simultaneous first readers get one
    /// texture. If draw throws, nothing is stored and the next read tries again.
    /// </summary>
    static Texture Cached(string name, int width, int height, SKColor background, Action<SKCanvas> draw)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(name, out var hit)) return hit;
            using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
            // The canvas is disposed before the pixels are read, which ends all drawing to the
            // bitmap.
            using (var canvas = new SKCanvas(bitmap))
            {
                canvas.Clear(background);
                draw(canvas);
            }
            var texture = new Texture(width, height, name);
            var pixels = bitmap.Bytes;
            // Works in place, so it has to run before SetPixels.
            Unpremultiply(pixels);
            texture.SetPixels(pixels, width, height);
            return Cache[name] = texture;
        }
    }

    // Textures hold straight alpha; Skia draws premultiplied.
    static void Unpremultiply(byte[] rgba)
    {
        for (int i = 0; i < rgba.Length; i += 4)
        {
            int a = rgba[i + 3];
            // Skips alpha 0, which would divide by zero, and 255, where nothing changes. Otherwise
            // a half-transparent white pixel stored as 128 with alpha 128 becomes 128 · 255 / 128
            // = 255. Min keeps a channel larger than its alpha from wrapping in the byte cast.
            if (a is 0 or 255) continue;
            rgba[i] = (byte)Math.Min(255, rgba[i] * 255 / a);
            rgba[i + 1] = (byte)Math.Min(255, rgba[i + 1] * 255 / a);
            rgba[i + 2] = (byte)Math.Min(255, rgba[i + 2] * 255 / a);
        }
    }
}
