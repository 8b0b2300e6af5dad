using Framelink.Server.Demo;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Server.Bench;

/// <summary>Synthetic posters and camera-like photos of them.</summary>
internal static class Synthetic
{
    public const int PosterWidth = 360, PosterHeight = 480;

    public static Mat Poster(int seed)
    {
        using var bitmap = PosterPainter.Paint(seed, PosterWidth, PosterHeight);
        using var bgra = Mat.FromPixelData(bitmap.Height, bitmap.Width, MatType.CV_8UC4, bitmap.GetPixels(), bitmap.RowBytes);
        // The conversion copies the pixels into a new Mat, so the result outlives the bitmap that
        // bgra merely wraps. The caller disposes it.
        return bgra.CvtColor(ColorConversionCodes.BGRA2BGR);
    }

    /// <summary>
    /// The poster photographed: perspective-warped (corners moved by up to a tenth of the side), scaled to
    /// 45–95 % of a 480 × 640 frame, on a cluttered background, blurred (σ 0.6–1.6), relit (gain 0.6–1.3,
    /// offset ±35, a light gradient across the frame), with sensor noise, as a JPEG of quality 80.
    /// </summary>
    public static double MinScale { get; set; } = 0.45;
    public static double MaxScale { get; set; } = 0.95;

    public static byte[] Photo(Mat poster, int seed)
    {
        var random = new Random(seed);
        const int w = 480, h = 640;
        using var frame = new Mat(h, w, MatType.CV_8UC3);
        // Background clutter: random blocks and lines, not from any poster.
        frame.SetTo(new Scalar(random.Next(60, 200), random.Next(60, 200), random.Next(60, 200)));
        for (var i = 0; i < 25; i++)
            Cv2.Rectangle(frame, new Rect(random.Next(w), random.Next(h), random.Next(10, 120), random.Next(10, 120)),
                new Scalar(random.Next(256), random.Next(256), random.Next(256)), random.Next(2) == 0 ? -1 : 3);

        var scale = MinScale + random.NextDouble() * (MaxScale - MinScale);
        var ph = h * scale;
        var pw = ph * poster.Width / poster.Height;
        var cx = w / 2.0 + (random.NextDouble() - 0.5) * (w - pw) * 0.8;
        var cy = h / 2.0 + (random.NextDouble() - 0.5) * (h - ph) * 0.8;
        Point2f Corner(double x, double y) => new((float)(x + (random.NextDouble() - 0.5) * 0.2 * pw), (float)(y + (random.NextDouble() - 0.5) * 0.2 * ph));
        var from = new[] { new Point2f(0, 0), new Point2f(poster.Width, 0), new Point2f(poster.Width, poster.Height), new Point2f(0, poster.Height) };
        var to = new[] { Corner(cx - pw / 2, cy - ph / 2), Corner(cx + pw / 2, cy - ph / 2), Corner(cx + pw / 2, cy + ph / 2), Corner(cx - pw / 2, cy + ph / 2) };
        using var m = Cv2.GetPerspectiveTransform(from, to);
        Cv2.WarpPerspective(poster, frame, m, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Transparent);

        var sigma = 0.6 + random.NextDouble();
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), sigma);
        using var lit = new Mat();
        frame.ConvertTo(lit, MatType.CV_32FC3, 0.6 + random.NextDouble() * 0.7, (random.NextDouble() - 0.5) * 70);
        using var gradient = new Mat(h, w, MatType.CV_32FC1);
        var gx = (random.NextDouble() - 0.5) * 0.6 / w;
        var gy = (random.NextDouble() - 0.5) * 0.6 / h;
        unsafe
        {
            for (var y = 0; y < h; y++)
            {
                var row = (float*)gradient.Ptr(y);
                for (var x = 0; x < w; x++)
                    row[x] = (float)(1 + gx * (x - w / 2.0) + gy * (y - h / 2.0));
            }
        }
        using var gradient3 = new Mat();
        Cv2.Merge([gradient, gradient, gradient], gradient3);
        Cv2.Multiply(lit, gradient3, lit);
        using var noise = new Mat(h, w, MatType.CV_32FC3);
        // OpenCV's generator is per thread and carries on from every earlier call there: seed it, so a photo is the same in every run.
        Cv2.SetTheRNG((ulong)seed + 1);
        Cv2.Randn(noise, Scalar.All(0), Scalar.All(4 + random.NextDouble() * 4));
        Cv2.Add(lit, noise, lit);
        using var result = new Mat();
        lit.ConvertTo(result, MatType.CV_8UC3);
        return result.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
    }
}
