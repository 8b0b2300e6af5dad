using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>Keypoints and descriptors of one camera frame, computed once and shared by every target being sought.</summary>
internal sealed class FrameFeatures : IDisposable
{
    /// <param name="mask">Where to look (non-zero), or null for the whole frame; taken over and disposed here.</param>
    public FrameFeatures(Mat gray, ORB orb, Mat? mask = null)
        : this(gray, orb, new Rect(0, 0, gray.Width, gray.Height), 1, mask)
    {
    }

    /// <summary>
    /// Keypoints sought in <paramref name="region"/> of the frame resized by <paramref name="scale"/>
    /// (above 1 to find pictures too small for the frame's own pyramid, below 1 to find heavily
    /// blurred ones), with their positions given back in the frame's pixels.
    /// </summary>
    /// <param name="mask">Where to look in the whole frame (non-zero), or null; taken over and disposed here.</param>
    public FrameFeatures(Mat gray, ORB orb, Rect region, double scale, Mat? mask = null)
    {
        Descriptors = new Mat();
        KeyPoint[] keypoints;
        using (mask)
        {
            if (scale == 1 && region.Width == gray.Width && region.Height == gray.Height)
                orb.DetectAndCompute(gray, mask == null ? null! : (InputArray)mask, out keypoints, Descriptors);
            else
            {
                using var part = new Mat(gray, region);
                using var resized = new Mat();
                var interpolation = scale > 1 ? InterpolationFlags.Linear : InterpolationFlags.Area;
                Cv2.Resize(part, resized, new Size(0, 0), scale, scale, interpolation);
                using var partMask = mask == null ? null : new Mat(mask, region);
                using var resizedMask = partMask == null ? null : new Mat();
                if (partMask != null)
                    Cv2.Resize(partMask, resizedMask!, resized.Size(), 0, 0, InterpolationFlags.Nearest);
                orb.DetectAndCompute(resized, resizedMask == null ? null! : (InputArray)resizedMask, out keypoints, Descriptors);
            }
        }
        // A resized pixel's centre maps back to (x + 0.5) / scale − 0.5 in the region.
        Points = keypoints.Select(k => new Point2f(
            (float)((k.Pt.X + 0.5) / scale - 0.5 + region.X),
            (float)((k.Pt.Y + 0.5) / scale - 0.5 + region.Y))).ToArray();
    }

    public Point2f[] Points { get; }
    public Mat Descriptors { get; }

    public void Dispose() => Descriptors.Dispose();
}
