using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>Keypoints and descriptors of one camera frame, computed once and shared by every target being sought.</summary>
internal sealed class FrameFeatures : IDisposable
{
    public FrameFeatures(Mat gray, ORB orb)
    {
        Descriptors = new Mat();
        orb.DetectAndCompute(gray, null, out var keypoints, Descriptors);
        Points = keypoints.Select(k => k.Pt).ToArray();
    }

    public Point2f[] Points { get; }
    public Mat Descriptors { get; }

    public void Dispose() => Descriptors.Dispose();
}
