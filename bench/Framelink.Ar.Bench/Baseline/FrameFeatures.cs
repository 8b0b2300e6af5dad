using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>Keypoints and descriptors of one camera frame, computed once and shared by every target being sought.</summary>
internal sealed class FrameFeatures : IDisposable
{
    /// <param name="mask">Where to look (non-zero), or null for the whole frame; taken over and disposed here.</param>
    public FrameFeatures(Mat gray, ORB orb, Mat? mask = null)
    {
        Descriptors = new Mat();
        KeyPoint[] keypoints;
        using (mask)
            orb.DetectAndCompute(gray, mask == null ? null! : (InputArray)mask, out keypoints, Descriptors);
        Points = keypoints.Select(k => k.Pt).ToArray();
    }

    public Point2f[] Points { get; }
    public Mat Descriptors { get; }

    public void Dispose() => Descriptors.Dispose();
}
