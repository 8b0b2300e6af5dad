using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// A target picture analysed for tracking: its grey pixels at analysis size, keypoints and binary
/// descriptors. Built off the main thread; immutable afterwards, so the tracker's worker reads it
/// without locks.
/// </summary>
public sealed class TargetPicture : IDisposable
{
    private TargetPicture(Mat gray, Point2f[] points, Mat descriptors, float scale, int smallFrom)
    {
        SmallViewsFrom = smallFrom;
        // Strong corners to follow, strongest first, picked once here rather than in every alignment.
        TrackPoints = Cv2.GoodFeaturesToTrack(gray, 800, 0.01, 6, null!, 5, false, 0.04);
        // Locality-sensitive hashing of the descriptors, built here off the main thread: looking up a
        // frame's keypoints costs a fraction of comparing each with every descriptor. Its hash
        // functions are drawn from the thread's random generator, which is seeded first so that a
        // picture is indexed (and found) alike whichever thread analyses it, and whatever ran there before.
        Cv2.SetTheRNG(IndexSeed);
        Index = new FlannBasedMatcher(new OpenCvSharp.Flann.LshIndexParams(4, 16, 0), new OpenCvSharp.Flann.SearchParams(32));
        Index.Add([descriptors]);
        Index.Train();
        Gray = gray;
        var levels = new List<Mat> { gray };
        for (int side = Math.Min(gray.Width, gray.Height); side >= 64; side = (side + 1) / 2)
        {
            var smaller = new Mat();
            Cv2.PyrDown(levels[^1], smaller);
            levels.Add(smaller);
        }
        Levels = levels;
        Points = points;
        Descriptors = descriptors;
        PhysicalWidth = scale;
        PhysicalHeight = scale * gray.Height / gray.Width;
        Width = gray.Width;
        Height = gray.Height;
        corners = [new(-0.5f, -0.5f), new(Width - 0.5f, -0.5f), new(Width - 0.5f, Height - 0.5f), new(-0.5f, Height - 0.5f)];
    }

    private const ulong IndexSeed = 0x5EED_F00D;

    /// <summary>Picture files larger than this are refused rather than read into memory whole.</summary>
    public const long MaxFileBytes = 64L << 20;

    /// <summary>The picture in grey at analysis size; its pixel coordinates are the target's image coordinates.</summary>
    public Mat Gray { get; }

    /// <summary>
    /// <see cref="Gray"/> and its halvings, each smoothed before it was shrunk: pixel (x, y) of level
    /// i lies at (2ⁱx, 2ⁱy) on the picture. A picture seen small is warped from the level nearest its
    /// size, so that the warp does not alias.
    /// </summary>
    public IReadOnlyList<Mat> Levels { get; }

    public int Width { get; }
    public int Height { get; }

    /// <summary>Keypoint positions, in step with the rows of <see cref="Descriptors"/>.</summary>
    public Point2f[] Points { get; }

    public Mat Descriptors { get; }

    /// <summary>
    /// Index of the first keypoint described on a small copy of the picture (they run to the end);
    /// those are for finding it far away, and only the enlarged search uses them.
    /// </summary>
    public int SmallViewsFrom { get; }

    /// <summary>Corners good for optical flow, in the picture's pixels, strongest first.</summary>
    public Point2f[] TrackPoints { get; }

    /// <summary>Nearest-neighbour index over <see cref="Descriptors"/>; used by one thread at a time.</summary>
    internal FlannBasedMatcher Index { get; }

    /// <summary>Size of the printed picture in metres.</summary>
    public float PhysicalWidth { get; }

    public float PhysicalHeight { get; }

    /// <summary>
    /// Corners in the picture's pixel coordinates (pixel centres at integers, so the picture's edge
    /// lies half a pixel out): top-left, top-right, bottom-right, bottom-left.
    /// </summary>
    public Point2f[] Corners => [.. CornerPoints];

    /// <summary>The same corners, made once: the tracker reads them on every frame and never changes them.</summary>
    internal ReadOnlySpan<Point2f> CornerPoints => corners;

    private readonly Point2f[] corners;

    /// <summary>
    /// Reads and analyses the picture file. Returns null, with a log line saying why, when the file
    /// cannot be read, is too small, or has too little texture to be found in a camera image.
    /// </summary>
    public static TargetPicture? Analyse(ImageTargetDefinition definition, TrackerSettings settings, ILogger logger)
    {
        Mat? decoded;
        try
        {
            var file = new FileInfo(definition.Path);
            if (file.Exists && file.Length > MaxFileBytes)
            {
                logger.LogWarning("Image target {Name}: {Path} is {Size} MB, more than a picture target may be; it will never be tracked.", definition.Name, definition.Path, file.Length >> 20);
                return null;
            }
            decoded = Cv2.ImDecode(File.ReadAllBytes(definition.Path), ImreadModes.Grayscale);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or OpenCvSharpException or ArgumentException or NotSupportedException)
        {
            logger.LogWarning("Image target {Name}: cannot read {Path} ({Error}); it will never be tracked.", definition.Name, definition.Path, e.Message);
            return null;
        }
        using (decoded)
        {
            if (decoded == null || decoded.Empty())
            {
                logger.LogWarning("Image target {Name}: {Path} is not a picture this build can decode; it will never be tracked.", definition.Name, definition.Path);
                return null;
            }
            return FromGray(decoded, definition, settings, logger);
        }
    }

    /// <summary>As <see cref="Analyse"/>, from grey pixels already in memory.</summary>
    public static TargetPicture? FromGray(Mat gray, ImageTargetDefinition definition, TrackerSettings settings, ILogger logger)
    {
        int width = gray.Width, height = gray.Height;
        if (Math.Min(width, height) < settings.MinTargetSide)
        {
            logger.LogWarning("Image target {Name}: the picture is only {Width} × {Height} pixels, too small to track; it will never be tracked.", definition.Name, width, height);
            return null;
        }
        if (definition.Scale <= 0 || !float.IsFinite(definition.Scale))
        {
            logger.LogWarning("Image target {Name}: scale {Scale} is not a positive size; it will never be tracked.", definition.Name, definition.Scale);
            return null;
        }
        var resized = new Mat();
        double s = (double)settings.TargetAnalysisSize / Math.Max(width, height);
        Cv2.Resize(gray, resized, new Size(0, 0), s, s, s < 1 ? InterpolationFlags.Area : InterpolationFlags.Cubic);

        var (points, descriptors, smallFrom) = DescribeViews(resized, settings);
        if (points.Length < settings.MinTargetFeatures)
        {
            logger.LogWarning("Image target {Name}: the picture has too little detail ({Count} keypoints); it will never be tracked.", definition.Name, points.Length);
            resized.Dispose();
            descriptors.Dispose();
            return null;
        }
        logger.LogInformation("Image target {Name}: analysed, {Count} keypoints.", definition.Name, points.Length);
        return new TargetPicture(resized, points, descriptors, definition.Scale, Math.Min(smallFrom, points.Length));
    }

    /// <summary>
    /// Keypoints of the picture seen face-on and of views of it tilted away to each side. Binary
    /// descriptors tolerate little foreshortening; describing the tilted views too lets a picture
    /// seen at a steep angle still match, and each keypoint is mapped back onto the flat picture.
    /// </summary>
    private static (Point2f[] Points, Mat Descriptors, int SmallFrom) DescribeViews(Mat picture, TrackerSettings settings)
    {
        var points = new List<Point2f>();
        int smallFrom = int.MaxValue;
        var all = new Mat();
        using (var orb = ORB.Create(settings.TargetFeatures, 1.2f, 12, 19, 0, 2, ORBScoreType.Harris, 31, 12))
            Describe(picture, null, orb, points, all);
        if (settings.TiltedViews && points.Count >= settings.MinTargetFeatures)
        {
            using var orb = ORB.Create(settings.TargetFeatures / 3, 1.2f, 10, 19, 0, 2, ORBScoreType.Harris, 31, 12);
            foreach (var tilt in TiltViews(picture.Width, picture.Height))
                Describe(picture, tilt, orb, points, all);
        }
        if (points.Count >= settings.MinTargetFeatures)
        {
            // The deep pyramid shares its keypoints among its levels by area, which leaves its
            // coarsest levels (the picture seen a tenth of the frame wide) with a few dozen; small
            // copies of the picture get a budget of their own.
            smallFrom = points.Count;
            using var orb = ORB.Create(settings.TargetFeatures / 4, 1.2f, 3, 19, 0, 2, ORBScoreType.Harris, 31, 8);
            foreach (double scale in SmallViews)
                DescribeShrunk(picture, scale, orb, points, all);
        }
        return ([.. points], all, smallFrom);
    }

    /// <summary>Sizes (shares of the analysis size) of the small copies described for far views.</summary>
    private static readonly double[] SmallViews = [0.35, 0.25];

    private static void DescribeShrunk(Mat picture, double scale, ORB orb, List<Point2f> points, Mat all)
    {
        using var small = new Mat();
        Cv2.Resize(picture, small, new Size(0, 0), scale, scale, InterpolationFlags.Area);
        using var descriptors = new Mat();
        orb.DetectAndCompute(small, null, out var keypoints, descriptors);
        if (keypoints.Length == 0)
            return;
        foreach (var k in keypoints)
            points.Add(new Point2f((float)((k.Pt.X + 0.5) / scale - 0.5), (float)((k.Pt.Y + 0.5) / scale - 0.5)));
        Cv2.VConcat(all, descriptors, all);
    }

    private static void Describe(Mat picture, Homography? view, ORB orb, List<Point2f> points, Mat all)
    {
        using var descriptors = new Mat();
        KeyPoint[] keypoints;
        if (view == null)
            orb.DetectAndCompute(picture, null, out keypoints, descriptors);
        else
        {
            using var warped = new Mat();
            using var h = view.Value.ToMat();
            Cv2.WarpPerspective(picture, warped, h, picture.Size(), InterpolationFlags.Linear, BorderTypes.Constant);
            using var mask = new Mat(picture.Size(), MatType.CV_8UC1, Scalar.All(0));
            var corners = view.Value.Apply((ReadOnlySpan<Point2f>)[new Point2f(0, 0), new Point2f(picture.Width, 0), new Point2f(picture.Width, picture.Height), new Point2f(0, picture.Height)]);
            Cv2.FillConvexPoly(mask, corners.Select(c => new Point(c.X, c.Y)).ToArray(), Scalar.All(255));
            using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(7, 7)))
                Cv2.Erode(mask, mask, kernel);
            orb.DetectAndCompute(warped, mask, out keypoints, descriptors);
        }
        if (keypoints.Length == 0)
            return;
        var back = view?.Inverse();
        foreach (var k in keypoints)
            points.Add(back?.Apply(k.Pt) ?? k.Pt);
        if (all.Empty())
            descriptors.CopyTo(all);
        else
            Cv2.VConcat(all, descriptors, all);
    }

    /// <summary>Homographies that show the picture turned by 50° and by 70° away about its vertical and horizontal centre lines.</summary>
    private static IEnumerable<Homography> TiltViews(int width, int height) => TiltViews(width, height, 50).Concat(TiltViews(width, height, 70));

    private static IEnumerable<Homography> TiltViews(int width, int height, double degrees)
    {
        double tilt = degrees * Math.PI / 180;
        double cos = Math.Cos(tilt), sin = Math.Sin(tilt);
        // A camera at distance d (in picture widths) from the centre; the turned picture is projected back to the same size.
        double d = 1.6 * Math.Max(width, height), cx = width / 2.0, cy = height / 2.0;
        foreach (var (ax, ay) in new[] { (1, 0), (-1, 0), (0, 1), (0, -1) })
        {
            var src = new[] { new Point2f(0, 0), new Point2f(width, 0), new Point2f(width, height), new Point2f(0, height) };
            var dst = src.Select(p =>
            {
                double x = p.X - cx, y = p.Y - cy;
                // Turn about the y axis (ax) or the x axis (ay): the point moves in depth by sin·offset.
                double along = ax != 0 ? x : y;
                double z = d + ax * x * sin + ay * y * sin;
                double s = d / z;
                double nx = ax != 0 ? along * cos * s : x * s;
                double ny = ay != 0 ? along * cos * s : y * s;
                return new Point2f((float)(nx + cx), (float)(ny + cy));
            }).ToArray();
            using var h = Cv2.GetPerspectiveTransform(src, dst);
            yield return Homography.FromMat(h)!.Value;
        }
    }

    public void Dispose()
    {
        Index.Dispose();
        foreach (var level in Levels)
            level.Dispose();
        Descriptors.Dispose();
    }
}
