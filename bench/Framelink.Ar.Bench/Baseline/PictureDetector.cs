using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// Finds a target picture among a frame's keypoints: nearest-two matching of binary descriptors
/// with a ratio test, then a RANSAC homography from picture to frame, then the quad checks.
/// Stateless.
/// </summary>
internal sealed class PictureDetector(TrackerSettings settings)
{
    /// <summary>Descriptors of the picture closer together than this (in its pixels) describe the same spot.</summary>
    private const float SameSpot = 6f;

    /// <summary>Hamming distances (of 256 bits) beyond which two descriptors are unrelated, and below which a lone match is trusted.</summary>
    private const float MaxDistance = 80, LoneMatchDistance = 40;

    /// <summary>Densest patches of the frame tried when the fit over all matches finds nothing.</summary>
    private const int NearbyTries = 3;

    /// <summary>
    /// The picture-to-frame homography and how many matches agree with it, or null when the picture
    /// is not found. With <paramref name="nearby"/> above 0 (a search for small pictures), the
    /// picture's small copies are matched too, and a picture not found from all the matches is
    /// sought again in the frame's patches of that size densest in matches.
    /// </summary>
    public (Homography H, int Inliers)? Detect(TargetPicture picture, FrameFeatures frame, int frameWidth, int frameHeight, int nearby = 0)
    {
        if (frame.Points.Length < settings.MinInliers || frame.Descriptors.Empty())
            return null;
        var pairs = picture.Index.KnnMatch(frame.Descriptors, 3);
        var from = new List<Point2d>(pairs.Length);
        var to = new List<Point2d>(pairs.Length);
        foreach (var pair in pairs)
        {
            if (pair.Length == 0 || pair[0].Distance > MaxDistance || (nearby == 0 && pair[0].TrainIdx >= picture.SmallViewsFrom))
                continue;
            var p = picture.Points[pair[0].TrainIdx];
            // The picture is described face-on and tilted, so one spot of it can own several
            // descriptors. The ratio test compares the best match with the best one elsewhere on
            // the picture; neighbours at the same spot agree with it rather than compete.
            DMatch? rival = null;
            for (int k = 1; k < pair.Length && rival == null; k++)
            {
                var q = picture.Points[pair[k].TrainIdx];
                if ((q.X - p.X) * (q.X - p.X) + (q.Y - p.Y) * (q.Y - p.Y) > SameSpot * SameSpot)
                    rival = pair[k];
            }
            // The hash index may find a single neighbour; take it only when it is a close one.
            if (rival != null ? pair[0].Distance >= settings.RatioTest * rival.Value.Distance : pair[0].Distance > LoneMatchDistance)
                continue;
            var f = frame.Points[pair[0].QueryIdx];
            from.Add(new Point2d(p.X, p.Y));
            to.Add(new Point2d(f.X, f.Y));
        }
        if (from.Count < settings.MinInliers)
            return null;
        return Fit(picture, from, to, frameWidth, frameHeight)
            ?? (nearby > 0 ? FitNearby(picture, from, to, frameWidth, frameHeight, nearby) : null);
    }

    private (Homography H, int Inliers)? Fit(TargetPicture picture, List<Point2d> from, List<Point2d> to, int frameWidth, int frameHeight)
    {
        if (from.Count < settings.MinInliers)
            return null;
        using var mask = new Mat();
        // The fast variant of the robust fit (local optimisation, early stops) is cheaper than plain
        // RANSAC on these outlier-rich matches and as good a start; the alignment refines it anyway.
        using var hMat = Cv2.FindHomography(from, to, HomographyMethods.USAC_FAST, settings.RansacThreshold, mask);
        var h = Homography.FromMat(hMat);
        if (h == null)
            return null;
        int inliers = Cv2.CountNonZero(mask);
        if (inliers < settings.MinInliers || !QuadCheck.IsPlausible(h.Value, picture.Corners, frameWidth, frameHeight))
            return null;
        return (h.Value, inliers);
    }

    /// <summary>
    /// The fit again on the matches that fall in the densest few squares of <paramref name="side"/>
    /// pixels of the frame. Amid other detailed pictures most matches are chance ones spread all
    /// over the frame, too many for a robust fit to see past; a small picture's true matches crowd
    /// into its own patch, where they are the many.
    /// </summary>
    private (Homography H, int Inliers)? FitNearby(TargetPicture picture, List<Point2d> from, List<Point2d> to, int frameWidth, int frameHeight, int side)
    {
        int cell = Math.Max(8, side / 4);
        int cols = frameWidth / cell + 1, rows = frameHeight / cell + 1;
        var counts = new int[rows, cols];
        foreach (var p in to)
            counts[Math.Clamp((int)(p.Y / cell), 0, rows - 1), Math.Clamp((int)(p.X / cell), 0, cols - 1)]++;
        // Windows of 4 × 4 cells, densest first; each tried once, skipping ones overlapping a tried one.
        var windows = new List<(int Count, int Row, int Col)>();
        for (int r = 0; r + 4 <= rows; r++)
            for (int c = 0; c + 4 <= cols; c++)
            {
                int n = 0;
                for (int i = 0; i < 4; i++)
                    for (int j = 0; j < 4; j++)
                        n += counts[r + i, c + j];
                if (n >= settings.MinInliers)
                    windows.Add((n, r, c));
            }
        var tried = new List<(int Row, int Col)>();
        foreach (var (_, row, col) in windows.OrderByDescending(w => w.Count))
        {
            if (tried.Count == NearbyTries)
                break;
            if (tried.Any(t => Math.Abs(t.Row - row) < 3 && Math.Abs(t.Col - col) < 3))
                continue;
            tried.Add((row, col));
            // The window and a cell around it, so that a picture across its edge keeps its matches.
            double x0 = (col - 1) * cell, y0 = (row - 1) * cell, x1 = (col + 5) * cell, y1 = (row + 5) * cell;
            var f = new List<Point2d>();
            var t = new List<Point2d>();
            for (int i = 0; i < to.Count; i++)
                if (to[i].X >= x0 && to[i].X < x1 && to[i].Y >= y0 && to[i].Y < y1)
                {
                    f.Add(from[i]);
                    t.Add(to[i]);
                }
            if (Fit(picture, f, t, frameWidth, frameHeight) is { } found)
                return found;
        }
        return null;
    }
}
