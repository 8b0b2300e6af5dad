/*
 * Paints a poster in layers, back to front, onto one bitmap: gradient, shapes, checker patch, two
 * lines of text, speckles. One Random made from the seed supplies the positions, colours and
 * sizes, so the order in which the code draws numbers from it is part of the result. Paint hands
 * the finished bitmap to its caller, and Encode turns such a bitmap into file bytes. StorePainter
 * borrows Font and RandomColor from here.
 */
using SkiaSharp;

namespace Framelink.Server.Demo;

/// <summary>
/// Draws feature-rich posters from a seed: a gradient, many shapes with hard corners, a grid patch,
/// text and speckle noise, so a feature tracker finds plenty of distinct keypoints. The same seed
/// always gives the same poster.
/// </summary>
internal static class PosterPainter
{
    /// <summary>
    /// Loaded on first use and then shared by all text drawing, so users of Font must not dispose
    /// it.
    /// </summary>
    private static readonly Lazy<SKTypeface> Bold = new(() => LoadFont("NotoSans-Bold.ttf"));

    public static SKTypeface Font => Bold.Value;

    private static SKTypeface LoadFont(string name)
    {
        // A missing resource or unreadable font falls back to the platform's default typeface; the
        // text then looks different, but no exception stops the painting.
        using var stream = typeof(PosterPainter).Assembly.GetManifestResourceStream("Framelink.Server.Fonts." + name);
        return (stream is null ? null : SKTypeface.FromStream(stream)) ?? SKTypeface.Default;
    }

    /// <summary>
    /// The caller owns the returned bitmap and has to dispose it.
    /// </summary>
    public static SKBitmap Paint(int seed, int width, int height, string? title = null)
    {
        // Adding, removing or reordering a single call on this generator changes everything
        // painted after that point for existing seeds.
        var random = new Random(seed);
        var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Bgra8888, SKAlphaType.Premul));
        using var canvas = new SKCanvas(bitmap);
        // The shorter side is the yardstick for shapes, cells and text, so they keep their
        // proportions in portrait and landscape.
        var unit = Math.Min(width, height);

        using (var paint = new SKPaint())
        {
            paint.Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(width * (float)random.NextDouble(), height),
                [RandomColor(random, 255), RandomColor(random, 255), RandomColor(random, 255)], SKShaderTileMode.Clamp);
            canvas.DrawRect(0, 0, width, height, paint);
        }

        using var fill = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Fill };
        using var stroke = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke };
        var shapes = 28 + random.Next(16);
        for (var i = 0; i < shapes; i++)
        {
            var x = (float)(random.NextDouble() * width);
            var y = (float)(random.NextDouble() * height);
            // From 4% to just under 26% of the shorter side: 24 to 156 pixels when unit is 600.
            var size = (float)(unit * (0.04 + random.NextDouble() * 0.22));
            // About one shape in four is an outline. Both paints are reused between passes, so the
            // colour has to be set anew before drawing.
            var paint = random.Next(4) == 0 ? stroke : fill;
            paint.Color = RandomColor(random, (byte)(150 + random.Next(106)));
            // The number is drawn even when fill was picked. With unit 600 the bound is 10, giving
            // widths 2 to 11; below 240 the bound stays at 3, giving 2 to 4.
            stroke.StrokeWidth = 2 + random.Next((int)Math.Max(3, unit / 60));
            // Save and Restore enclose the rotation; without them the angles would add up and also
            // tilt the checker patch and the text.
            canvas.Save();
            canvas.RotateDegrees((float)(random.NextDouble() * 90), x, y);
            switch (random.Next(6))
            {
                case 0: canvas.DrawRect(x - size / 2, y - size / 3, size, size * 0.66f, paint); break;
                case 1: canvas.DrawCircle(x, y, size / 2, paint); break;
                // An inner factor of 1 gives a plain triangle; the factors below 1 in the next two
                // cases pull alternate points inward, deeply for stars and slightly for dented
                // polygons.
                case 2: DrawPolygon(canvas, x, y, size / 2, 3, 1, random, paint); break;
                case 3: DrawPolygon(canvas, x, y, size / 2, 5 + random.Next(3), 0.45f, random, paint); break;
                case 4: DrawPolygon(canvas, x, y, size / 2, 4 + random.Next(4), 0.75f + (float)random.NextDouble() * 0.25f, random, paint); break;
                default:
                    // The zigzag needs its own stroke paint, since the shared one may be fill. Six
                    // steps of size / 3 carry it from x - size to x + size.
                    var line = new SKPaint { IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = 3 + random.Next(6), Color = paint.Color };
                    using (line)
                    using (var zig = new SKPathBuilder())
                    {
                        zig.MoveTo(x - size, y);
                        for (var k = 1; k <= 6; k++) zig.LineTo(x - size + k * size / 3, y + (k % 2 == 0 ? -1 : 1) * size / 4);
                        using var path = zig.Detach();
                        canvas.DrawPath(path, line);
                    }
                    break;
            }
            canvas.Restore();
        }

        // A checker patch: strong corners at known spots.
        var cell = Math.Max(4, unit / (24 + random.Next(16)));
        // Math.Max keeps the bound positive, as Next throws on a negative one: width 20 with cell
        // 4 gives -4, so gx becomes 0 and the canvas clips the patch.
        var gx = random.Next(Math.Max(1, width - cell * 6));
        var gy = random.Next(Math.Max(1, height - cell * 6));
        fill.Color = RandomColor(random, 255);
        for (var i = 0; i < 6; i++)
            for (var j = 0; j < 6; j++)
                if ((i + j) % 2 == 0) canvas.DrawRect(gx + i * cell, gy + j * cell, cell, cell, fill);

        // A given title skips these draws, so the text placement and speckles differ from those of
        // an untitled poster with the same seed, while the layers above stay equal.
        title ??= RandomWord(random, 4 + random.Next(4));
        using (var font = new SKFont(Font, unit * 0.16f))
        using (var text = new SKPaint { IsAntialias = true, Color = SKColors.White })
        using (var shadow = new SKPaint { IsAntialias = true, Color = new SKColor(0, 0, 0, 190) })
        {
            var tx = unit * 0.06f;
            var ty = height * (0.2f + (float)random.NextDouble() * 0.65f);
            // The shadow goes first so that the white title covers it; ty is the baseline, not the
            // top of the letters.
            canvas.DrawText(title, tx + 4, ty + 4, SKTextAlign.Left, font, shadow);
            canvas.DrawText(title, tx, ty, SKTextAlign.Left, font, text);
            font.Size = unit * 0.055f;
            text.Color = RandomColor(random, 255);
            var line = $"{RandomWord(random, 3 + random.Next(5))} · {random.Next(1, 31)}.{random.Next(1, 13)} · No {random.Next(100, 999)}";
            canvas.DrawText(line, tx, Math.Min(height - unit * 0.04f, ty + unit * 0.1f), SKTextAlign.Left, font, text);
        }

        // Speckles: fine texture everywhere.
        var speckles = width * height / 300;
        for (var i = 0; i < speckles; i++)
        {
            fill.Color = random.Next(2) == 0 ? new SKColor(255, 255, 255, 140) : new SKColor(0, 0, 0, 140);
            canvas.DrawRect(random.Next(width), random.Next(height), 1 + random.Next(3), 1 + random.Next(3), fill);
        }
        return bitmap;
    }

    private static void DrawPolygon(SKCanvas canvas, float cx, float cy, float radius, int corners, float inner, Random random, SKPaint paint)
    {
        using var path = Polygon(cx, cy, radius, corners, inner, random);
        canvas.DrawPath(path, paint);
    }

    private static SKPath Polygon(float cx, float cy, float radius, int corners, float inner, Random random)
    {
        using var path = new SKPathBuilder();
        // A star needs an inner point between neighbouring corners: 5 corners with inner 0.45 make
        // 10 points 36 degrees apart, the odd ones at 45% of the radius.
        var points = inner < 1 ? corners * 2 : corners;
        var start = random.NextDouble() * Math.PI;
        for (var i = 0; i < points; i++)
        {
            var r = inner < 1 && i % 2 == 1 ? radius * inner : radius;
            var a = start + i * 2 * Math.PI / points;
            var p = new SKPoint(cx + (float)(r * Math.Cos(a)), cy + (float)(r * Math.Sin(a)));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        // Detach moves the path out of the builder, so it outlives the builder's disposal and
        // belongs to the caller.
        return path.Detach();
    }

    private static string RandomWord(Random random, int length)
        => new(Enumerable.Range(0, length).Select(_ => (char)('A' + random.Next(26))).ToArray());

    public static SKColor RandomColor(Random random, byte alpha)
        => new((byte)random.Next(256), (byte)random.Next(256), (byte)random.Next(256), alpha);

    public static byte[] Encode(SKBitmap bitmap, SKEncodedImageFormat format, int quality = 92)
    {
        // The bytes are copied into a managed array before image and data are released; the bitmap
        // stays the caller's to dispose.
        using var image = SKImage.FromBitmap(bitmap);
        using var data = image.Encode(format, quality);
        return data.ToArray();
    }
}
