using System.Numerics;
using OpenCvSharp;

namespace Framelink.Server.Search;

/// <summary>
/// Geometric verification of one candidate: ratio-tested nearest neighbours between the query and the
/// candidate's descriptors, then a RANSAC homography; the inliers that agree with it decide.
/// </summary>
internal static class Verifier
{
    public const int MinInliers = 20;

    /// <summary>Inliers a match needs in the second, softer look at a search picture (see <see cref="PictureSearch.InTwoLooks"/>).</summary>
    public const int MinSoftInliers = 32;

    /// <summary>The inliers must spread over at least this share of the target (its bounding box), so a small
    /// pattern that many pictures share (a checker, a logo) does not make two pictures one.</summary>
    public const double MinCoverage = 0.12;
    private const double Ratio = 0.8;
    private const int MaxDistance = 80;

    /// <summary>The number of inliers of a plausible homography that covers enough of the target, or 0.</summary>
    public static int Inliers(Features query, Features target)
    {
        var v = Verify(query, target);
        // Plenty of inliers is evidence enough even when they crowd together (a poster whose detail is in one corner).
        return v.Plausible && v.Inliers >= MinInliers && (v.Coverage >= MinCoverage || v.Inliers >= 3 * MinInliers) ? v.Inliers : 0;
    }

    internal readonly record struct Verification(int Matches, int Inliers, double Coverage, bool Plausible);

    internal static Verification Verify(Features query, Features target)
    {
        var src = new List<Point2d>();
        var dst = new List<Point2d>();
        var qd = query.Descriptors;
        var td = target.Descriptors;
        int n = query.Count, m = target.Count;
        for (var i = 0; i < n; i++)
        {
            ulong a0 = qd[4 * i], a1 = qd[4 * i + 1], a2 = qd[4 * i + 2], a3 = qd[4 * i + 3];
            int best = int.MaxValue, second = int.MaxValue, bestJ = -1;
            for (var j = 0; j < m; j++)
            {
                var k = 4 * j;
                var d = BitOperations.PopCount(a0 ^ td[k]) + BitOperations.PopCount(a1 ^ td[k + 1])
                      + BitOperations.PopCount(a2 ^ td[k + 2]) + BitOperations.PopCount(a3 ^ td[k + 3]);
                if (d < best) { second = best; best = d; bestJ = j; }
                else if (d < second) second = d;
            }
            if (bestJ < 0 || best > MaxDistance || best >= Ratio * second) continue;
            src.Add(new Point2d(target.Points[2 * bestJ], target.Points[2 * bestJ + 1]));
            dst.Add(new Point2d(query.Points[2 * i], query.Points[2 * i + 1]));
        }
        if (src.Count < MinInliers) return new(src.Count, 0, 0, false);

        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 6.0, mask, maxIters: 1000, confidence: 0.995);
        if (h.Empty()) return new(src.Count, 0, 0, false);
        var plausible = Plausible(h, target);
        var inliers = 0;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inliers++;
            minX = Math.Min(minX, src[i].X); maxX = Math.Max(maxX, src[i].X);
            minY = Math.Min(minY, src[i].Y); maxY = Math.Max(maxY, src[i].Y);
        }
        var coverage = inliers == 0 ? 0 : (maxX - minX) * (maxY - minY) / ((double)target.Width * target.Height);
        return new(src.Count, inliers, coverage, plausible);
    }

    /// <summary>The target's outline must map to a convex quadrilateral of reasonable size, not a fold or a point.</summary>
    private static bool Plausible(Mat h, Features target)
    {
        var corners = new[] { new Point2d(0, 0), new Point2d(target.Width, 0), new Point2d(target.Width, target.Height), new Point2d(0, target.Height) };
        var mapped = Cv2.PerspectiveTransform(corners, h);
        double area = 0;
        var sign = 0;
        for (var i = 0; i < 4; i++)
        {
            var a = mapped[i]; var b = mapped[(i + 1) % 4]; var c = mapped[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) return false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
        }
        return Math.Abs(area) / 2 > 0.002 * target.Width * target.Height;
    }

    /// <summary>Similarity in 0..1: the verified inliers against the keypoints the two pictures could share.</summary>
    public static double Similarity(int inliers, Features query, Features target)
        => Math.Round(Math.Clamp(inliers / (0.25 * Math.Max(1, Math.Min(query.Count, target.Count))), 0, 1), 2);
}
