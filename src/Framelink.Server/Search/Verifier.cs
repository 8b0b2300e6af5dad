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
    /// <summary>
    /// Below this many inliers a match must also be coherent: at least <see cref="MinInlierShare"/> of the ratio-tested
    /// matches agree with the homography, and it makes no side of the inliers' region more than <see cref="MaxSideRatio"/>
    /// times its opposite one (a steeper view than a framed poster gives). A chance homography on a picture of something
    /// else gathers 20–30 inliers out of 60–110 matches and is skewed (1.6 to 30 times); a weak true match (a flat poster
    /// at a distance) keeps that region nearly a parallelogram (1.0–1.2).
    /// </summary>
    public const int StrongInliers = 2 * MinInliers;
    public const double MinInlierShare = 0.3;
    public const double MaxSideRatio = 1.5;
    private const double Ratio = 0.8;
    private const int MaxDistance = 80;

    /// <summary>The number of inliers of a plausible homography that covers enough of the target, or 0.</summary>
    /// <param name="needed">Inliers the caller needs (at least <see cref="MinInliers"/>): with fewer ratio-tested matches, no homography is fitted.</param>
    public static int Inliers(Features query, Features target, int needed = MinInliers)
    {
        var v = Verify(query, target, needed);
        // Plenty of inliers is evidence enough even when they crowd together (a poster whose detail is in one corner).
        return v.Plausible && v.Inliers >= MinInliers && (v.Coverage >= MinCoverage || v.Inliers >= 3 * MinInliers)
            && (v.Inliers >= StrongInliers || (v.Inliers >= MinInlierShare * v.Matches && v.SideRatio <= MaxSideRatio)) ? v.Inliers : 0;
    }

    /// <param name="QueryCoverage">The inliers' bounding box over the query picture's area.</param>
    /// <param name="AreaShare">The target's outline, mapped into the query, over the query picture's area.</param>
    /// <param name="SideRatio">The larger ratio of two opposite sides of the inliers' bounding box in the target, mapped into the query.</param>
    internal readonly record struct Verification(int Matches, int Inliers, double Coverage, bool Plausible, double QueryCoverage = 0,
        double AreaShare = 0, double SideRatio = 0);

    internal static Verification Verify(Features query, Features target, int needed = MinInliers)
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
        if (src.Count < Math.Max(MinInliers, needed)) return new(src.Count, 0, 0, false);

        using var mask = new Mat();
        using var h = Cv2.FindHomography(src, dst, HomographyMethods.Ransac, 6.0, mask,
            maxIters: needed > MinInliers ? Iterations(needed, src.Count) : MaxIterations, confidence: Confidence);
        if (h.Empty()) return new(src.Count, 0, 0, false);
        var (plausible, areaShare, sideRatio) = Shape(h, target, query);
        var inliers = 0;
        double minX = double.MaxValue, minY = double.MaxValue, maxX = double.MinValue, maxY = double.MinValue;
        double qMinX = double.MaxValue, qMinY = double.MaxValue, qMaxX = double.MinValue, qMaxY = double.MinValue;
        for (var i = 0; i < src.Count; i++)
        {
            if (mask.At<byte>(i) == 0) continue;
            inliers++;
            minX = Math.Min(minX, src[i].X); maxX = Math.Max(maxX, src[i].X);
            minY = Math.Min(minY, src[i].Y); maxY = Math.Max(maxY, src[i].Y);
            qMinX = Math.Min(qMinX, dst[i].X); qMaxX = Math.Max(qMaxX, dst[i].X);
            qMinY = Math.Min(qMinY, dst[i].Y); qMaxY = Math.Max(qMaxY, dst[i].Y);
        }
        var coverage = inliers == 0 ? 0 : (maxX - minX) * (maxY - minY) / ((double)target.Width * target.Height);
        // How the homography stretches the part of the target the inliers span (outside it, a photo taken as the
        // target extrapolates its perspective over the wall around the poster).
        if (inliers > 0) sideRatio = SideRatio(Cv2.PerspectiveTransform([new Point2d(minX, minY), new Point2d(maxX, minY), new Point2d(maxX, maxY), new Point2d(minX, maxY)], h));
        var queryCoverage = inliers == 0 ? 0 : (qMaxX - qMinX) * (qMaxY - qMinY) / ((double)Math.Max(1, query.Width) * Math.Max(1, query.Height));
        return new(src.Count, inliers, coverage, plausible, queryCoverage, areaShare, sideRatio);
    }

    private const double Confidence = 0.995;
    private const int MaxIterations = 1000;

    /// <summary>
    /// Samples the homography's search draws: enough to find, with <see cref="Confidence"/>, a model that <paramref name="needed"/>
    /// of the <paramref name="matches"/> agree with, if there is one. On a chance candidate no model gathers many, so the search
    /// runs every sample it is given (about 16 ms for 1 000); a candidate that needs 40 inliers (a weak one) needs far fewer
    /// samples than the 1 000 every other candidate keeps.
    /// </summary>
    internal static int Iterations(int needed, int matches)
    {
        var share = Math.Min(1.0, (double)needed / Math.Max(1, matches));
        var allFour = Math.Pow(share, 4);
        return allFour >= 1 ? 1 : (int)Math.Clamp(Math.Ceiling(Math.Log(1 - Confidence) / Math.Log(1 - allFour)), 1, MaxIterations);
    }

    /// <summary>
    /// The target's outline mapped into the query: plausible when it is a convex quadrilateral of reasonable size,
    /// not a fold or a point; with its area over the query's and how unevenly it stretched opposite sides.
    /// </summary>
    private static (bool Plausible, double AreaShare, double SideRatio) Shape(Mat h, Features target, Features query)
    {
        var corners = new[] { new Point2d(0, 0), new Point2d(target.Width, 0), new Point2d(target.Width, target.Height), new Point2d(0, target.Height) };
        var mapped = Cv2.PerspectiveTransform(corners, h);
        double area = 0;
        var sign = 0;
        var convex = true;
        for (var i = 0; i < 4; i++)
        {
            var a = mapped[i]; var b = mapped[(i + 1) % 4]; var c = mapped[(i + 2) % 4];
            var cross = (b.X - a.X) * (c.Y - b.Y) - (b.Y - a.Y) * (c.X - b.X);
            var s = Math.Sign(cross);
            if (s == 0 || (sign != 0 && s != sign)) convex = false;
            sign = s;
            area += a.X * b.Y - b.X * a.Y;
        }
        area = Math.Abs(area) / 2;
        var sideRatio = SideRatio(mapped);
        var areaShare = area / ((double)Math.Max(1, query.Width) * Math.Max(1, query.Height));
        return (convex && area > 0.002 * target.Width * target.Height, areaShare, sideRatio);
    }

    /// <summary>The larger ratio of two opposite sides of a quadrilateral.</summary>
    private static double SideRatio(Point2d[] q)
    {
        double Side(int i) => q[i].DistanceTo(q[(i + 1) % 4]);
        double Ratio(double x, double y) => Math.Max(x, y) / Math.Max(1e-9, Math.Min(x, y));
        return Math.Max(Ratio(Side(0), Side(2)), Ratio(Side(1), Side(3)));
    }

    /// <summary>Similarity in 0..1: the verified inliers against the keypoints the two pictures could share.</summary>
    public static double Similarity(int inliers, Features query, Features target)
        => Math.Round(Math.Clamp(inliers / (0.25 * Math.Max(1, Math.Min(query.Count, target.Count))), 0, 1), 2);
}
