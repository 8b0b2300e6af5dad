using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// Follows a target's points from one frame to the next with pyramidal Lucas–Kanade optical flow
/// and refits the homography from the points' fixed picture positions. Much cheaper than detecting
/// again; reports loss when too few points survive.
/// </summary>
internal sealed class PointFollower(TrackerSettings settings)
{
    private static readonly Size Window = new(21, 21);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    public TrackedPoints? Follow(TargetPicture picture, TrackedPoints last, Mat previousGray, Mat gray)
    {
        var next = new Point2f[last.Frame.Length];
        Cv2.CalcOpticalFlowPyrLK(previousGray, gray, last.Frame, ref next, out var status, out _, Window, 3, Criteria);
        var f = new List<Point2f>(next.Length);
        var p = new List<Point2f>(next.Length);
        int width = gray.Width, height = gray.Height;
        for (int i = 0; i < next.Length; i++)
        {
            var n = next[i];
            if (status[i] == 0 || n.X < 0 || n.Y < 0 || n.X >= width || n.Y >= height)
                continue;
            f.Add(n);
            p.Add(last.Picture[i]);
        }
        var fitted = PictureAligner.Fit(picture, p, f, width, height, settings, threshold: 2.5);
        if (fitted == null)
            return null;
        // Keep counting against the points first seeded, so a slow bleed of points is noticed.
        return fitted with { Seeded = last.Seeded };
    }
}
