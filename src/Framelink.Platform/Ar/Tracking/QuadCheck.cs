using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Sanity checks on where a homography puts a flat picture's corners. A real picture seen by a
/// camera stays a convex, unmirrored quadrilateral of reasonable size; RANSAC sometimes returns
/// maps that fit a handful of matches but fold, flip or blow the picture up, and those are refused.
/// </summary>
internal static class QuadCheck
{
    /// <summary>Smallest picture area accepted, in pixels (about 24 × 24).</summary>
    public const double MinArea = 576;

    public static bool IsPlausible(Homography h, ReadOnlySpan<Point2f> pictureCorners, int frameWidth, int frameHeight)
    {
        // Every corner must lie in front of the camera (positive weight), or the quad is folded through infinity.
        foreach (var c in pictureCorners)
            if (h.Weight(c) <= 0)
                return false;
        Span<Point2f> q = stackalloc Point2f[4];
        h.Apply(pictureCorners, q);
        double area = 0;
        int sign = 0;
        for (int i = 0; i < 4; i++)
        {
            var a = q[i];
            var b = q[(i + 1) % 4];
            var c = q[(i + 2) % 4];
            double cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            int s = Math.Sign(cross);
            // Image y points down, so an unmirrored picture (corners clockwise on screen) turns positively.
            if (s <= 0 || (sign != 0 && s != sign))
                return false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
            if (Math.Abs(a.X) > frameWidth * 3 || Math.Abs(a.Y) > frameHeight * 3)
                return false;
        }
        area = Math.Abs(area) / 2;
        if (area < MinArea || area > frameWidth * frameHeight * 6.0)
            return false;
        // Opposite sides of a picture tilted by up to ~75° keep at least a quarter of each other's length.
        double top = Length(q[0], q[1]), right = Length(q[1], q[2]), bottom = Length(q[2], q[3]), left = Length(q[3], q[0]);
        return Ratio(top, bottom) > 0.25 && Ratio(left, right) > 0.25;
    }

    /// <summary>True when opposite sides of the quad differ by a fifth or more: the picture is seen steeply.</summary>
    public static bool IsSteep(ReadOnlySpan<Point2f> q) =>
        Ratio(Length(q[0], q[1]), Length(q[3], q[2])) < 0.8 || Ratio(Length(q[0], q[3]), Length(q[1], q[2])) < 0.8;

    private static double Length(Point2f a, Point2f b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double Ratio(double a, double b) => Math.Min(a, b) / Math.Max(Math.Max(a, b), 1e-9);
}
