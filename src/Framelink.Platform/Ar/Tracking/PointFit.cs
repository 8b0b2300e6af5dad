using OpenCvSharp;
using OpenCvSharp.Internal;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Fits a picture-to-frame homography to point pairs and keeps the pairs that agree with it. Runs
/// for every followed picture on every frame, so it keeps its point and mask buffers (and their
/// native wrappers) from call to call and reads OpenCV's answer in place: a fit allocates nothing.
/// One caller at a time.
/// </summary>
internal sealed unsafe class PointFit : IDisposable
{
    private readonly Mat from = new(), to = new(), mask = new();
    private readonly InputArray fromIn, toIn;
    private readonly OutputArray maskOut;

    public PointFit()
    {
        fromIn = InputArray.Create(from);
        toIn = InputArray.Create(to);
        maskOut = OutputArray.Create(mask);
    }

    /// <summary>
    /// Fits <paramref name="picturePoints"/> → <paramref name="framePoints"/> and fills
    /// <paramref name="result"/> with the pairs that agree; false (and <paramref name="result"/>
    /// left in no particular state) when there are too few, or the fit is not a plausible view.
    /// </summary>
    public bool Fit(TargetPicture picture, ReadOnlySpan<Point2f> picturePoints, ReadOnlySpan<Point2f> framePoints,
        int frameWidth, int frameHeight, TrackerSettings settings, double threshold, HomographyMethods method, TrackedPoints result)
    {
        int n = picturePoints.Length;
        if (n < settings.MinTrackedPoints)
            return false;
        from.Create(n, 1, MatType.CV_32FC2);
        to.Create(n, 1, MatType.CV_32FC2);
        picturePoints.CopyTo(new Span<Point2f>(from.DataPointer, n));
        framePoints.CopyTo(new Span<Point2f>(to.DataPointer, n));
        // OpenCV's own defaults for the iterations and the confidence.
        NativeMethods.HandleException(NativeMethods.calib3d_findHomography_InputArray(
            fromIn.CvPtr, toIn.CvPtr, (int)method, threshold, maskOut.CvPtr, 2000, 0.995, out var found));
        GC.KeepAlive(fromIn);
        GC.KeepAlive(toIn);
        GC.KeepAlive(maskOut);
        var h = Read(found);
        if (h == null || !QuadCheck.IsPlausible(h.Value, picture.CornerPoints, frameWidth, frameHeight))
            return false;
        if (mask.Rows != n || mask.Type() != MatType.CV_8UC1)
            return false;
        var keep = new ReadOnlySpan<byte>(mask.DataPointer, n);
        result.Clear(n);
        for (int i = 0; i < n; i++)
            if (keep[i] != 0)
                result.Add(framePoints[i], picturePoints[i]);
        if (result.Count < settings.MinTrackedPoints)
            return false;
        result.H = h.Value;
        result.Seeded = result.Count;
        return true;
    }

    /// <summary>The homography in a Mat OpenCV made (which is then freed); null when it is empty or not finite.</summary>
    private static Homography? Read(IntPtr mat)
    {
        try
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_empty(mat, out int empty));
            if (empty != 0)
                return null;
            NativeMethods.HandleException(NativeMethods.core_Mat_rows(mat, out int rows));
            NativeMethods.HandleException(NativeMethods.core_Mat_cols(mat, out int cols));
            NativeMethods.HandleException(NativeMethods.core_Mat_type(mat, out int type));
            if (rows != 3 || cols != 3 || type != MatType.CV_64FC1)
                return null;
            NativeMethods.HandleException(NativeMethods.core_Mat_data(mat, out byte* data));
            return Homography.FromValues(new ReadOnlySpan<double>(data, 9));
        }
        finally
        {
            NativeMethods.HandleException(NativeMethods.core_Mat_delete(mat));
        }
    }

    public void Dispose()
    {
        fromIn.Dispose();
        toIn.Dispose();
        maskOut.Dispose();
        from.Dispose();
        to.Dispose();
        mask.Dispose();
    }
}
