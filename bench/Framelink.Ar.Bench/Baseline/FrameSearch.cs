using OpenCvSharp;

namespace Framelink.Ar.Bench.Baseline;

/// <summary>
/// One way of looking for keypoints in a frame: a share of the frame around its middle, resized
/// by a factor, with a keypoint search of its own. The tracker tries them in order, each only for
/// the targets the ones before did not find.
/// </summary>
internal sealed class FrameSearch(ORB orb, double regionShare, double scale) : IDisposable
{
    /// <summary>The frame as it is, then its middle enlarged, then the whole frame shrunk.</summary>
    public static List<FrameSearch> For(TrackerSettings settings)
    {
        var list = new List<FrameSearch> { new(Orb(settings.FrameFeatures, settings), 1, 1) };
        if (settings.CloseSearchScale > 1)
            list.Add(new(Orb(settings.CloseSearchFeatures, settings, settings.CloseSearchCornerContrast), settings.CloseSearchRegion, settings.CloseSearchScale));
        if (settings.ShrunkSearchScale is > 0 and < 1)
            list.Add(new(Orb(settings.FrameFeatures, settings), 1, settings.ShrunkSearchScale));
        return list;
    }

    /// <summary>True for a search of the frame enlarged, which only pictures far away need.</summary>
    public bool Enlarges => scale > 1;

    /// <summary>True for the search of the whole frame as it is.</summary>
    public bool IsFrameItself => scale == 1 && regionShare == 1;

    private static ORB Orb(int features, TrackerSettings settings, int cornerContrast = 12) =>
        ORB.Create(features, settings.FrameLevelScale, settings.FrameLevels, 19, 0, 2, ORBScoreType.Harris, 31, cornerContrast);

    /// <param name="mask">Where to look (non-zero), or null for the whole frame; taken over and disposed.</param>
    public FrameFeatures Run(Mat gray, Mat? mask)
    {
        int w = (int)Math.Round(gray.Width * regionShare), h = (int)Math.Round(gray.Height * regionShare);
        var region = new Rect((gray.Width - w) / 2, (gray.Height - h) / 2, w, h);
        return new FrameFeatures(gray, orb, region, scale, mask);
    }

    public void Dispose() => orb.Dispose();
}
