using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Quality;

/// <summary>
/// Rates a target picture with the tracker's own machinery: the analysis that builds its target
/// (keypoints face-on and tilted), how evenly they spread over the picture, and whether the
/// tracker's detector finds the picture in six synthetic camera frames (near and far, tilted
/// four ways, turned). Pure computation; call it off the main thread.
/// </summary>
public static class TargetQualityAnalyzer
{
    public const int Views = 6;
    const int FrameWidth = 640, FrameHeight = 480, Grid = 4;

    /// <summary>The rating of an encoded picture (JPEG or PNG).</summary>
    public static TargetQuality Rate(byte[] encoded, TrackerSettings? settings = null)
    {
        using var gray = Decode(encoded);
        if (gray is null) return new TargetQuality(0, TargetQuality.Unreadable, 0, 0, 0);
        return Rate(gray, settings ?? new TrackerSettings());
    }

    public static TargetQuality Rate(Mat gray, TrackerSettings settings)
    {
        using var picture = TargetPicture.FromGray(gray, new ImageTargetDefinition("", "quality"), settings, NullLogger.Instance);
        if (picture is null) return new TargetQuality(0, TargetQuality.LowDetail, 0, 0, 0);

        float coverage = Coverage(picture);
        int found = FoundViews(picture, settings);
        // Detection decides most; a rich and even spread of keypoints earns the rest.
        double detail = Math.Min(1, picture.Points.Length / 1500.0);
        double score = 0.55 * found / Views + 0.25 * detail + 0.20 * coverage;
        int stars = Math.Clamp((int)Math.Round(score * 5), found == 0 ? 0 : 1, 5);
        string advice = detail < 0.2 ? TargetQuality.LowDetail
            : coverage < 0.5 ? TargetQuality.Bunched
            : found < Views - 1 ? TargetQuality.HardAtAngle
            : TargetQuality.Good;
        if (advice != TargetQuality.Good) stars = Math.Min(stars, 4);
        return new TargetQuality(stars, advice, picture.Points.Length, coverage, found);
    }

    static Mat? Decode(byte[] encoded)
    {
        try
        {
            var mat = Cv2.ImDecode(encoded, ImreadModes.Grayscale);
            if (!mat.Empty()) return mat;
            mat.Dispose();
        }
        catch (OpenCvSharpException) { }
        return null;
    }

    static float Coverage(TargetPicture picture)
    {
        var cells = new bool[Grid * Grid];
        foreach (var p in picture.Points)
        {
            int cx = Math.Clamp((int)(p.X * Grid / picture.Width), 0, Grid - 1);
            int cy = Math.Clamp((int)(p.Y * Grid / picture.Height), 0, Grid - 1);
            cells[cy * Grid + cx] = true;
        }
        return cells.Count(c => c) / (float)cells.Length;
    }

    static int FoundViews(TargetPicture picture, TrackerSettings settings)
    {
        var detector = new PictureDetector(settings);
        using var orb = ORB.Create(settings.FrameFeatures, settings.FrameLevelScale, settings.FrameLevels, 19, 0, 2, ORBScoreType.Harris, 31, 12);
        int found = 0;
        int view = 0;
        foreach (var corners in ViewCorners(picture.Width, picture.Height))
        {
            using var frame = Render(picture.Gray, corners, view++);
            using var features = new FrameFeatures(frame, orb);
            if (detector.Detect(picture, features, FrameWidth, FrameHeight) is not null) found++;
        }
        return found;
    }

    /// <summary>Where the picture's corners land in each synthetic frame: near, far, tilted left, right, up, down and turned.</summary>
    static IEnumerable<Point2f[]> ViewCorners(int width, int height)
    {
        float aspect = (float)width / height;
        float h = 300, w = h * aspect;
        if (w > 420) { w = 420; h = w / aspect; }
        var c = new Point2f(FrameWidth / 2f, FrameHeight / 2f);
        Point2f[] Box(float bw, float bh, float turn = 0)
        {
            var pts = new[] { new Point2f(-bw / 2, -bh / 2), new Point2f(bw / 2, -bh / 2), new Point2f(bw / 2, bh / 2), new Point2f(-bw / 2, bh / 2) };
            float cos = MathF.Cos(turn), sin = MathF.Sin(turn);
            return pts.Select(p => new Point2f(c.X + p.X * cos - p.Y * sin, c.Y + p.X * sin + p.Y * cos)).ToArray();
        }
        // Foreshortening: the far edge shrinks to 65 % and the picture narrows to 75 %.
        Point2f[] Tilt(Point2f[] box, int side)
        {
            var b = box.Select(p => p).ToArray();
            const float far = 0.65f, narrow = 0.75f;
            int[] farEdge = side switch { 0 => [0, 3], 1 => [1, 2], 2 => [0, 1], _ => [2, 3] };
            bool horizontal = side < 2;
            for (int i = 0; i < 4; i++)
            {
                var p = b[i];
                float dx = p.X - c.X, dy = p.Y - c.Y;
                if (horizontal) dx *= narrow; else dy *= narrow;
                if (farEdge.Contains(i)) { if (horizontal) dy *= far; else dx *= far; }
                b[i] = new Point2f(c.X + dx, c.Y + dy);
            }
            return b;
        }
        yield return Box(w, h);
        yield return Box(w * 0.45f, h * 0.45f);
        yield return Tilt(Box(w, h), 0);
        yield return Tilt(Box(w, h), 1);
        yield return Tilt(Box(w, h), 2);
        yield return Box(w * 0.7f, h * 0.7f, 0.45f);
    }

    // The picture warped into a grey frame with a little sensor noise, as a camera would see it.
    static Mat Render(Mat picture, Point2f[] corners, int seed)
    {
        var frame = new Mat(FrameHeight, FrameWidth, MatType.CV_8UC1, Scalar.All(118));
        var src = new[] { new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height) };
        using var h = Cv2.GetPerspectiveTransform(src, corners);
        Cv2.WarpPerspective(picture, frame, h, frame.Size(), InterpolationFlags.Linear, BorderTypes.Transparent);
        // Seeded noise, so a picture always gets the same rating.
        var random = new Random(seed + 1);
        var noise = new short[FrameWidth * FrameHeight];
        for (int i = 0; i < noise.Length; i++) noise[i] = (short)Math.Round((random.NextDouble() + random.NextDouble() + random.NextDouble() - 1.5) * 6);
        using var noiseMat = Mat.FromPixelData(FrameHeight, FrameWidth, MatType.CV_16SC1, noise);
        using var wide = new Mat();
        frame.ConvertTo(wide, MatType.CV_16SC1);
        Cv2.Add(wide, noiseMat, wide);
        wide.ConvertTo(frame, MatType.CV_8UC1);
        return frame;
    }
}
