using Framelink.Platform.Ar.Camera;
using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Follows targets' points from one frame to the next with pyramidal Lucas–Kanade optical flow
/// and refits each homography from the points' fixed picture positions. Much cheaper than detecting
/// again; reports loss when too few points survive. All targets are followed in one flow call, so
/// the frames' pyramids are built once however many pictures are in view. Its buffers are kept
/// from frame to frame: following allocates nothing. One caller at a time.
/// </summary>
internal sealed unsafe class PointFollower : IDisposable
{
    // Points move a few pixels a frame; three pyramid levels carry a 15 px window across quick moves.
    // A point that has nothing to lock on to (its picture left the view) runs every iteration, so
    // the window and the iterations are what a lost frame costs.
    private static readonly Size Window = new(15, 15);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 12, 0.03);

    /// <summary>Fewest points followed per picture when several share the budget.</summary>
    public const int MinShare = 25;

    private readonly TrackerSettings settings;
    private readonly PointFit fit = new();
    private readonly Mat before = new(), after = new(), status = new(), error = new();
    private readonly InputArray beforeIn;
    private readonly OutputArray afterOut, statusOut, errorOut;
    private Point2f[] framePoints = new Point2f[128], picturePoints = new Point2f[128];

    public PointFollower(TrackerSettings settings)
    {
        this.settings = settings;
        beforeIn = InputArray.Create(before);
        afterOut = OutputArray.Create(after);
        statusOut = OutputArray.Create(status);
        errorOut = OutputArray.Create(error);
    }

    /// <summary>
    /// Points a picture may follow when <paramref name="pictures"/> are followed at once: the budget
    /// of <see cref="TrackerSettings.TrackPoints"/> shared out, but never below <see cref="MinShare"/>.
    /// </summary>
    public int Share(int pictures) => Math.Min(settings.TrackPoints, Math.Max(MinShare, settings.TrackPoints / Math.Max(1, pictures)));

    /// <summary>
    /// Follows each of <paramref name="last"/>'s points from <paramref name="previous"/> into
    /// <paramref name="gray"/>, writing target t's new points into <paramref name="now"/>[t];
    /// <paramref name="found"/>[t] is false where that target was lost.
    /// </summary>
    public void Follow(ReadOnlySpan<TrackedPoints> last, ReadOnlySpan<TargetPicture> pictures, KeptMat previous, KeptMat gray,
        int width, int height, ReadOnlySpan<TrackedPoints> now, Span<bool> found)
    {
        if (last.Length == 0)
            return;
        int share = Share(last.Length);
        int total = 0;
        for (int t = 0; t < last.Length; t++)
            total += Math.Min(share, last[t].Count);
        if (total == 0)
        {
            found.Clear();
            return;
        }
        before.Create(total, 1, MatType.CV_32FC2);
        var from = new Span<Point2f>(before.DataPointer, total);
        int at = 0;
        // The strongest points come first.
        for (int t = 0; t < last.Length; t++)
        {
            int n = Math.Min(share, last[t].Count);
            last[t].Frame.AsSpan(0, n).CopyTo(from[at..]);
            at += n;
        }
        NativeMethods.HandleException(NativeMethods.video_calcOpticalFlowPyrLK_InputArray(
            previous.InputPointer, gray.InputPointer, beforeIn.CvPtr, afterOut.CvPtr, statusOut.CvPtr, errorOut.CvPtr, Window, 3, Criteria, 0, 1e-4));
        GC.KeepAlive(previous);
        GC.KeepAlive(gray);
        GC.KeepAlive(beforeIn);
        GC.KeepAlive(afterOut);
        GC.KeepAlive(statusOut);
        GC.KeepAlive(errorOut);
        var next = new ReadOnlySpan<Point2f>(after.DataPointer, total);
        var kept = new ReadOnlySpan<byte>(status.DataPointer, total);
        if (framePoints.Length < share)
        {
            framePoints = new Point2f[share];
            picturePoints = new Point2f[share];
        }
        at = 0;
        for (int t = 0; t < last.Length; t++)
        {
            var prior = last[t];
            int n = Math.Min(share, prior.Count), count = 0;
            for (int i = 0; i < n; i++)
            {
                var p = next[at + i];
                if (kept[at + i] == 0 || p.X < 0 || p.Y < 0 || p.X >= width || p.Y >= height)
                    continue;
                framePoints[count] = p;
                picturePoints[count] = prior.Picture[i];
                count++;
            }
            at += n;
            // The fast robust fit: when the picture has gone, plain RANSAC spends milliseconds drawing
            // sample after sample from points that agree on nothing; while it is in view, the points
            // mostly agree and either fit finds the same homography.
            found[t] = fit.Fit(pictures[t], picturePoints.AsSpan(0, count), framePoints.AsSpan(0, count), width, height, settings, 2.5, HomographyMethods.Rho, now[t]);
            // Keep counting against the points first seeded (or the share now followed), so a slow bleed of points is noticed.
            if (found[t])
                now[t].Seeded = Math.Min(prior.Seeded, n);
        }
    }

    public void Dispose()
    {
        fit.Dispose();
        beforeIn.Dispose();
        afterOut.Dispose();
        statusOut.Dispose();
        errorOut.Dispose();
        before.Dispose();
        after.Dispose();
        status.Dispose();
        error.Dispose();
    }
}
