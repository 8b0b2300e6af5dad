using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// Follows targets' points from one frame to the next with pyramidal Lucas–Kanade optical flow
/// and refits each homography from the points' fixed picture positions. Much cheaper than detecting
/// again; reports loss when too few points survive. All targets are followed in one flow call, so
/// the frames' pyramids are built once however many pictures are in view.
/// </summary>
internal sealed class PointFollower(TrackerSettings settings)
{
    // Points move a few pixels a frame; three pyramid levels carry a 15 px window across quick moves.
    // A point that has nothing to lock on to (its picture left the view) runs every iteration, so
    // the window and the iterations are what a lost frame costs.
    private static readonly Size Window = new(15, 15);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.03);

    /// <summary>Fewest points followed per picture when several share the budget.</summary>
    public const int MinShare = 25;

    /// <summary>
    /// Points a picture may follow when <paramref name="pictures"/> are followed at once: the budget
    /// of <see cref="TrackerSettings.TrackPoints"/> shared out, but never below <see cref="MinShare"/>.
    /// </summary>
    public int Share(int pictures) => Math.Min(settings.TrackPoints, Math.Max(MinShare, settings.TrackPoints / Math.Max(1, pictures)));

    /// <summary>Follows each target's points into <paramref name="gray"/>; an entry is null where that target was lost.</summary>
    public TrackedPoints?[] Follow(IReadOnlyList<(TargetPicture Picture, TrackedPoints Last)> targets, Mat previousGray, Mat gray)
    {
        var results = new TrackedPoints?[targets.Count];
        if (targets.Count == 0)
            return results;
        int share = Share(targets.Count);
        var from = new List<Point2f>();
        var starts = new int[targets.Count + 1];
        for (int t = 0; t < targets.Count; t++)
        {
            starts[t] = from.Count;
            // The strongest points come first.
            from.AddRange(targets[t].Last.Frame.Take(share));
        }
        starts[^1] = from.Count;
        var before = from.ToArray();
        var next = new Point2f[before.Length];
        Cv2.CalcOpticalFlowPyrLK(previousGray, gray, before, ref next, out var status, out _, Window, 3, Criteria);
        int width = gray.Width, height = gray.Height;
        for (int t = 0; t < targets.Count; t++)
        {
            var (picture, last) = targets[t];
            var f = new List<Point2f>(share);
            var p = new List<Point2f>(share);
            for (int i = starts[t]; i < starts[t + 1]; i++)
            {
                var n = next[i];
                if (status[i] == 0 || n.X < 0 || n.Y < 0 || n.X >= width || n.Y >= height)
                    continue;
                f.Add(n);
                p.Add(last.Picture[i - starts[t]]);
            }
            // The fast robust fit: when the picture has gone, plain RANSAC spends milliseconds drawing
            // sample after sample from points that agree on nothing; while it is in view, the points
            // mostly agree and either fit finds the same homography.
            var fitted = PictureAligner.Fit(picture, p, f, width, height, settings, threshold: 2.5, HomographyMethods.Rho);
            // Keep counting against the points first seeded (or the share now followed), so a slow bleed of points is noticed.
            results[t] = fitted == null ? null : fitted with { Seeded = Math.Min(last.Seeded, starts[t + 1] - starts[t]) };
        }
        return results;
    }
}
