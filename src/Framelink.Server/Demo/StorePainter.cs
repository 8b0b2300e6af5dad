/*
 * Draws two kinds of picture with the font of PosterPainter: a storefront built from plain shapes,
 * and a cover that lines up existing bitmaps above a title. Both methods return a new bitmap that
 * the caller must dispose, and neither keeps state between calls.
 */
using SkiaSharp;

namespace Framelink.Server.Demo;

/// <summary>Store photos and collection covers for the demo stores.</summary>
internal static class StorePainter
{
    public static SKBitmap Storefront(int seed, string name, int width = 640, int height = 400)
    {
        // The seed decides only the colour of the facade; the rest follows from name and size.
        var random = new Random(seed);
        var bitmap = new SKBitmap(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        using (var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, height),
                   [new SKColor(120, 180, 240), new SKColor(250, 220, 190)], SKShaderTileMode.Clamp) })
            canvas.DrawRect(0, 0, width, height, sky);
        using var paint = new SKPaint { IsAntialias = true };
        paint.Color = PosterPainter.RandomColor(random, 255);
        canvas.DrawRect(width * 0.08f, height * 0.18f, width * 0.84f, height * 0.82f, paint);
        paint.Color = new SKColor(250, 250, 245);
        // Columns start at 13%, 33%, 53% and 73% of the width; the last ends at 86%, inside the
        // facade, which ends at 92%.
        for (var row = 0; row < 2; row++)
            for (var col = 0; col < 4; col++)
                canvas.DrawRect(width * (0.13f + col * 0.2f), height * (0.42f + row * 0.22f), width * 0.13f, height * 0.15f, paint);
        paint.Color = new SKColor(60, 40, 30);
        // Painted after the windows because it overlaps the lower middle two at their inner edges.
        canvas.DrawRect(width * 0.45f, height * 0.72f, width * 0.1f, height * 0.28f, paint);
        paint.Color = new SKColor(30, 30, 40);
        canvas.DrawRoundRect(width * 0.15f, height * 0.22f, width * 0.7f, height * 0.14f, 12, 12, paint);
        using var font = new SKFont(PosterPainter.Font, height * 0.085f);
        paint.Color = SKColors.White;
        canvas.DrawText(name, width / 2f, height * 0.32f, SKTextAlign.Center, font, paint);
        return bitmap;
    }

    /// <summary>A cover made of a few pictures side by side.</summary>
    public static SKBitmap Collage(IReadOnlyList<SKBitmap> pictures, string title, int width = 480, int height = 320)
    {
        var bitmap = new SKBitmap(width, height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var canvas = new SKCanvas(bitmap);
        canvas.Clear(new SKColor(24, 26, 34));
        // Math.Max guards the division; an empty list yields just the background and the title.
        var w = (float)width / Math.Max(1, pictures.Count);
        for (var i = 0; i < pictures.Count; i++)
        {
            using var image = SKImage.FromBitmap(pictures[i]);
            // Pictures are stretched to their slot without keeping proportions. With three at
            // width 480 a slot is 160 wide, and the first spans 6 to 154; the bottom 60 pixels are
            // left for the title.
            canvas.DrawImage(image, new SKRect(i * w + 6, 6, (i + 1) * w - 6, height - 60), new SKSamplingOptions(SKFilterMode.Linear));
        }
        using var font = new SKFont(PosterPainter.Font, 30);
        using var paint = new SKPaint { IsAntialias = true, Color = SKColors.White };
        canvas.DrawText(title, 14, height - 18, SKTextAlign.Left, font, paint);
        return bitmap;
    }
}
