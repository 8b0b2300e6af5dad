using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Sharpens a rough homography and picks the points to follow. The picture is warped to where the
/// homography puts it, strong corners are picked in that warp, and optical flow carries each one
/// onto the camera frame; a fit of those sub-pixel correspondences replaces the keypoint-level
/// homography (whose points sit on pyramid levels and are only good to a pixel or two).
/// </summary>
internal sealed class PictureAligner(TrackerSettings settings)
{
    private static readonly Size Window = new(15, 15);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 20, 0.03);

    public TrackedPoints? Align(TargetPicture picture, Homography rough, Mat frameGray)
    {
        int fw = frameGray.Width, fh = frameGray.Height;
        var quad = rough.Apply(picture.Corners);
        var roi = Bounds(quad, fw, fh, 8);
        if (roi.Width < 16 || roi.Height < 16)
            return null;

        double[] shift = [1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1];
        using var toRoi = Multiply(shift, rough).ToMat();
        using var warped = new Mat();
        Cv2.WarpPerspective(picture.Gray, warped, toRoi, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant);
        using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point(p.X - roi.X, p.Y - roi.Y)).ToArray(), Scalar.All(255));
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9)))
            Cv2.Erode(mask, mask, kernel);
        using var frameRoi = new Mat(frameGray, roi);
        MatchSharpness(warped, frameRoi, mask);
        MatchBrightness(warped, frameRoi, mask);

        double area = Cv2.ContourArea(quad);
        double spacing = Math.Clamp(Math.Sqrt(area / settings.TrackPoints) * 0.6, 4, 20);
        var corners = Cv2.GoodFeaturesToTrack(warped, settings.TrackPoints, 0.01, spacing, mask, 5, false, 0.04);
        if (corners.Length < settings.MinTrackedPoints)
            return null;
        var moved = new Point2f[corners.Length];
        Cv2.CalcOpticalFlowPyrLK(warped, frameRoi, corners, ref moved, out var status, out _, Window, 2, Criteria);

        var inverse = rough.Inverse();
        var framePoints = new List<Point2f>(corners.Length);
        var picturePoints = new List<Point2f>(corners.Length);
        for (int i = 0; i < corners.Length; i++)
        {
            if (status[i] == 0)
                continue;
            var displacement = moved[i] - corners[i];
            if (displacement.X * displacement.X + displacement.Y * displacement.Y > 36)
                continue; // the rough fit is good to a few pixels; anything further is a false lock
            framePoints.Add(new Point2f(moved[i].X + roi.X, moved[i].Y + roi.Y));
            picturePoints.Add(inverse.Apply(new Point2f(corners[i].X + roi.X, corners[i].Y + roi.Y)));
        }
        return Fit(picture, picturePoints, framePoints, fw, fh, settings);
    }

    /// <summary>Fits a picture-to-frame homography to point pairs and keeps the pairs that agree with it.</summary>
    public static TrackedPoints? Fit(TargetPicture picture, IReadOnlyList<Point2f> picturePoints, IReadOnlyList<Point2f> framePoints,
        int frameWidth, int frameHeight, TrackerSettings settings, double threshold = 2.0)
    {
        if (picturePoints.Count < settings.MinTrackedPoints)
            return null;
        using var mask = new Mat();
        using var hMat = Cv2.FindHomography(
            picturePoints.Select(p => new Point2d(p.X, p.Y)), framePoints.Select(p => new Point2d(p.X, p.Y)),
            HomographyMethods.Ransac, threshold, mask);
        var h = Homography.FromMat(hMat);
        if (h == null || !QuadCheck.IsPlausible(h.Value, picture.Corners, frameWidth, frameHeight))
            return null;
        mask.GetArray(out byte[] keep);
        var f = new List<Point2f>(keep.Length);
        var p = new List<Point2f>(keep.Length);
        for (int i = 0; i < keep.Length; i++)
            if (keep[i] != 0)
            {
                f.Add(framePoints[i]);
                p.Add(picturePoints[i]);
            }
        if (f.Count < settings.MinTrackedPoints)
            return null;
        return new TrackedPoints(h.Value, [.. f], [.. p], f.Count);
    }

    /// <summary>
    /// Blurs the warp as much as the camera image is blurred (defocus, shake), judged by the mean
    /// gradient inside the picture: flow between a sharp and a soft picture of the same thing is
    /// pulled off towards the edges.
    /// </summary>
    private static void MatchSharpness(Mat warped, Mat frameRoi, Mat mask)
    {
        double target = Sharpness(frameRoi, mask) / Math.Max(1e-6, Contrast(frameRoi, mask));
        double best = Sharpness(warped, mask) / Math.Max(1e-6, Contrast(warped, mask));
        if (best <= target * 1.15)
            return;
        double chosen = 0;
        foreach (double sigma in new[] { 0.8, 1.3, 2.0, 3.0, 4.5 })
        {
            using var trial = new Mat();
            Cv2.GaussianBlur(warped, trial, new Size(0, 0), sigma);
            double s = Sharpness(trial, mask) / Math.Max(1e-6, Contrast(trial, mask));
            if (s < target)
            {
                // Between the last sigma and this one; take whichever lands nearer.
                if (Math.Abs(s - target) < Math.Abs(best - target))
                    chosen = sigma;
                break;
            }
            best = s;
            chosen = sigma;
        }
        if (chosen > 0)
            Cv2.GaussianBlur(warped, warped, new Size(0, 0), chosen);
    }

    private static double Sharpness(Mat gray, Mat mask)
    {
        using var lap = new Mat();
        Cv2.Laplacian(gray, lap, MatType.CV_16S, 3);
        using var abs = new Mat();
        Cv2.ConvertScaleAbs(lap, abs);
        return Cv2.Mean(abs, mask).Val0;
    }

    private static double Contrast(Mat gray, Mat mask)
    {
        Cv2.MeanStdDev(gray, out _, out var std, mask);
        return std.Val0;
    }

    private static void MatchBrightness(Mat warped, Mat frameRoi, Mat mask)
    {
        // Optical flow compares raw grey levels, so give the warp the frame's exposure first.
        Cv2.MeanStdDev(warped, out var wm, out var ws, mask);
        Cv2.MeanStdDev(frameRoi, out var fm, out var fs, mask);
        double gain = ws.Val0 > 1 ? fs.Val0 / ws.Val0 : 1;
        warped.ConvertTo(warped, -1, gain, fm.Val0 - gain * wm.Val0);
    }

    private static Rect Bounds(Point2f[] quad, int width, int height, int margin)
    {
        int x0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.X)) - margin);
        int y0 = Math.Max(0, (int)Math.Floor(quad.Min(p => p.Y)) - margin);
        int x1 = Math.Min(width, (int)Math.Ceiling(quad.Max(p => p.X)) + margin);
        int y1 = Math.Min(height, (int)Math.Ceiling(quad.Max(p => p.Y)) + margin);
        return new Rect(x0, y0, Math.Max(0, x1 - x0), Math.Max(0, y1 - y0));
    }

    private static Homography Multiply(double[] a, Homography b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[0, j] + a[i * 3 + 1] * b[1, j] + a[i * 3 + 2] * b[2, j];
        return new Homography(r);
    }
}
