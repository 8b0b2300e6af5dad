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

    /// <summary>The picture-to-frame homography and how many matches agree with it, or null when the picture is not found.</summary>
    public (Homography H, int Inliers)? Detect(TargetPicture picture, FrameFeatures frame, int frameWidth, int frameHeight)
    {
        if (frame.Points.Length < settings.MinInliers || frame.Descriptors.Empty())
            return null;
        var pairs = picture.Index.KnnMatch(frame.Descriptors, 3);
        var from = new List<Point2d>(pairs.Length);
        var to = new List<Point2d>(pairs.Length);
        foreach (var pair in pairs)
        {
            if (pair.Length == 0 || pair[0].Distance > MaxDistance)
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

}
