/*
 * Makes the JPEG bytes that tests upload as targets and search with. Poster paints a picture from
 * a seed, Photo distorts it into a camera-like view, and Jpeg wraps the bytes as a form file.
 */
using Framelink.Server.Demo;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Server.Tests.Support;

/// <summary>Small pictures for uploads and searches.</summary>
public static class TestPictures
{
    public static byte[] Poster(int seed, int width = 300, int height = 400)
    {
        using var bitmap = PosterPainter.Paint(seed, width, height);
        return PosterPainter.Encode(bitmap, SKEncodedImageFormat.Jpeg, 90);
    }

    /// <summary>The poster as a camera would see it: tilted in perspective, smaller, blurred, darker, on a grey wall.</summary>
    public static byte[] Photo(byte[] poster, int seed = 1)
    {
        var random = new Random(seed);
        using var src = Cv2.ImDecode(poster, ImreadModes.Color);
        int w = 480, h = 480;
        var s = 0.75;
        var cx = w / 2.0; var cy = h / 2.0;
        // Half sizes of the poster in the photo: 300 by 400 gives 108 and 180, so it covers about
        // 216 by 360 of the 480 square.
        var hw = src.Width * s * h / src.Height / 2 * 0.8; var hh = h * s / 2;
        // Moves a corner by up to 20 pixels each way, repeatably for a given seed.
        Point2f J(double x, double y) => new((float)(x + (random.NextDouble() - 0.5) * 40), (float)(y + (random.NextDouble() - 0.5) * 40));
        var from = new[] { new Point2f(0, 0), new Point2f(src.Width, 0), new Point2f(src.Width, src.Height), new Point2f(0, src.Height) };
        // Corners must follow the same order as in from, or the poster comes out twisted.
        var to = new[] { J(cx - hw, cy - hh), J(cx + hw, cy - hh), J(cx + hw, cy + hh), J(cx - hw, cy + hh) };
        using var m = Cv2.GetPerspectiveTransform(from, to);
        using var dst = new Mat(h, w, MatType.CV_8UC3, new Scalar(128, 128, 128));
        // The transparent border leaves the grey wall untouched wherever the poster does not
        // reach.
        Cv2.WarpPerspective(src, dst, m, new Size(w, h), InterpolationFlags.Linear, BorderTypes.Transparent);
        Cv2.GaussianBlur(dst, dst, new Size(3, 3), 0.8);
        dst.ConvertTo(dst, -1, 0.85, 10);
        return dst.ImEncode(".jpg", new ImageEncodingParam(ImwriteFlags.JpegQuality, 80));
    }

    public static FilePart Jpeg(string field, byte[] bytes) => new(field, bytes, Guid.NewGuid() + ".jpeg", "image/jpeg");
}
