using System.Runtime.InteropServices;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Sharpens a rough homography and picks the points to follow. The picture is warped to where the
/// homography puts it, the picture's strong corners are spread over it, and optical flow carries each one
/// onto the camera frame; a fit of those sub-pixel correspondences replaces the keypoint-level
/// homography (whose points sit on pyramid levels and are only good to a pixel or two).
/// </summary>
internal sealed class PictureAligner(TrackerSettings settings) : IDisposable
{
    private readonly PointFit fit = new();

    // The rough fit is good to a pixel or two, so small windows and one pyramid level suffice.
    private static readonly Size Window = new(11, 11);
    private static readonly TermCriteria Criteria = new(CriteriaTypes.Count | CriteriaTypes.Eps, 10, 0.02);

    /// <summary>Side of the central sample on which the camera image's blur and exposure are judged.</summary>
    private const int SampleSize = 96;

    /// <summary>Side of the central part on which the picture's agreement with the frame is judged.</summary>
    private const int AgreementSize = 192;

    /// <summary>
    /// Sharpens <paramref name="rough"/> on <paramref name="frameGray"/> and writes the points to
    /// follow into <paramref name="result"/>; false when the picture cannot be aligned there.
    /// </summary>
    public bool Align(TargetPicture picture, Homography rough, Mat frameGray, TrackedPoints result)
    {
        int fw = frameGray.Width, fh = frameGray.Height;
        var quad = rough.Apply(picture.CornerPoints);
        var roi = Bounds(quad, fw, fh, 8);
        if (roi.Width < 16 || roi.Height < 16)
            return false;
        using var warped = new Mat();
        using var mask = new Mat();
        using var frameRoi = new Mat(frameGray, roi);
        Warp(picture, rough, quad, roi, frameRoi, warped, mask);

        double area = Cv2.ContourArea(quad);
        double spacing = Math.Clamp(Math.Sqrt(area / settings.AlignPoints) * 0.6, 4, 20);
        var (corners, onPicture) = Spread(picture, rough, roi, mask, spacing);
        if (corners.Length < settings.MinTrackedPoints)
            return false;
        var moved = new Point2f[corners.Length];
        Cv2.CalcOpticalFlowPyrLK(warped, frameRoi, corners, ref moved, out var status, out _, Window, 1, Criteria);

        var framePoints = new List<Point2f>(corners.Length);
        var kept = new List<Point2f>(corners.Length);
        double moves = 0;
        for (int i = 0; i < corners.Length; i++)
        {
            if (status[i] == 0)
                continue;
            var displacement = moved[i] - corners[i];
            if (displacement.X * displacement.X + displacement.Y * displacement.Y > 36)
                continue; // the rough fit is good to a few pixels; anything further is a false lock
            framePoints.Add(new Point2f(moved[i].X + roi.X, moved[i].Y + roi.Y));
            kept.Add(onPicture[i]);
            moves += Math.Sqrt(displacement.X * displacement.X + displacement.Y * displacement.Y);
        }
        if (!fit.Fit(picture, CollectionsMarshal.AsSpan(kept), CollectionsMarshal.AsSpan(framePoints), fw, fh, settings, 2.0, HomographyMethods.Ransac, result))
            return false;
        result.Correction = moves / Math.Max(1, kept.Count);
        result.Agreement = Agreement(warped, frameRoi, mask);
        return true;
    }

    /// <summary>
    /// How well the frame's pixels agree with the warped picture: their correlation (−1 to 1)
    /// inside the mask, on a central part of at most <see cref="AgreementSize"/> pixels a side.
    /// A true find scores high; a homography fitted to a few chance matches lays the picture over
    /// something else and scores near zero.
    /// </summary>
    private static double Agreement(Mat warped, Mat frameRoi, Mat mask)
    {
        var centre = Centre(warped.Size(), AgreementSize);
        // Judged at a coarse scale (at most 48 px a side): a chance fit disagrees everywhere, and
        // the shrunk copies are cheap to compare and forgive the last fraction of a pixel.
        double shrink = Math.Min(1, 48.0 / Math.Max(centre.Width, centre.Height));
        var size = new Size(Math.Max(1, (int)(centre.Width * shrink)), Math.Max(1, (int)(centre.Height * shrink)));
        using var a = new Mat();
        using var b = new Mat();
        using var m = new Mat();
        using (var w = new Mat(warped, centre))
            Cv2.Resize(w, a, size, 0, 0, InterpolationFlags.Area);
        using (var f = new Mat(frameRoi, centre))
            Cv2.Resize(f, b, size, 0, 0, InterpolationFlags.Area);
        using (var k = new Mat(mask, centre))
            Cv2.Resize(k, m, size, 0, 0, InterpolationFlags.Nearest);
        a.GetArray(out byte[] pa);
        b.GetArray(out byte[] pb);
        m.GetArray(out byte[] pm);
        double n = 0, sa = 0, sb = 0, saa = 0, sbb = 0, sab = 0;
        for (int i = 0; i < pa.Length; i++)
        {
            if (pm[i] == 0)
                continue;
            double x = pa[i], y = pb[i];
            n++;
            sa += x;
            sb += y;
            saa += x * x;
            sbb += y * y;
            sab += x * y;
        }
        if (n < 16)
            return 0;
        double va = saa - sa * sa / n, vb = sbb - sb * sb / n;
        // A flat patch on either side says nothing either way: refuse it rather than guess.
        if (va < n || vb < n)
            return 0;
        return (sab - sa * sb / n) / Math.Sqrt(va * vb);
    }

    /// <summary>
    /// Warps the picture into <paramref name="roi"/> of the frame as <paramref name="h"/> places it
    /// (corners <paramref name="quad"/>), with the frame's blur and exposure, and the mask of where
    /// it lies, kept clear of its edges.
    /// </summary>
    private static void Warp(TargetPicture picture, Homography h, Point2f[] quad, Rect roi, Mat frameRoi, Mat warped, Mat mask)
    {
        // Warp from the picture's level nearest the size it has in the frame: warping the full
        // picture down to a few dozen pixels with bilinear sampling aliases it into another pattern.
        double shrink = Math.Sqrt(Math.Max(1, Cv2.ContourArea(quad)) / (picture.Width * picture.Height));
        int level = Math.Clamp((int)Math.Floor(Math.Log2(1 / shrink)), 0, picture.Levels.Count - 1);
        double s = 1 << level;
        double[] shift = [1, 0, -roi.X, 0, 1, -roi.Y, 0, 0, 1];
        double[] fromLevel = [s, 0, 0, 0, s, 0, 0, 0, 1];
        using var toRoi = Multiply(Multiply(shift, h), fromLevel).ToMat();
        Cv2.WarpPerspective(picture.Levels[level], warped, toRoi, roi.Size, InterpolationFlags.Linear, BorderTypes.Constant);
        mask.Create(roi.Size, MatType.CV_8UC1);
        mask.SetTo(Scalar.All(0));
        Cv2.FillConvexPoly(mask, quad.Select(p => new Point(p.X - roi.X, p.Y - roi.Y)).ToArray(), Scalar.All(255));
        using (var kernel = Cv2.GetStructuringElement(MorphShapes.Rect, new Size(9, 9)))
            Cv2.Erode(mask, mask, kernel);
        // Blur and exposure are judged on a central sample of the region (they vary little over a
        // picture) and applied to the whole warp.
        using var sample = new Mat(warped, Centre(roi.Size, SampleSize));
        using var frameSample = new Mat(frameRoi, Centre(roi.Size, SampleSize));
        using var maskSample = new Mat(mask, Centre(roi.Size, SampleSize));
        MatchSharpness(warped, sample, frameSample, maskSample);
        MatchBrightness(warped, sample, frameSample, maskSample);
    }

    /// <summary>
    /// The picture's corners as the rough homography places them in the region, strongest first,
    /// at most one per cell of <paramref name="spacing"/> pixels and only well inside the picture.
    /// Returns them in region pixels and, in step, on the picture.
    /// </summary>
    private (Point2f[] InRoi, Point2f[] OnPicture) Spread(TargetPicture picture, Homography rough, Rect roi, Mat mask, double spacing)
    {
        var taken = new HashSet<(int, int)>();
        var inRoi = new List<Point2f>(settings.AlignPoints);
        var onPicture = new List<Point2f>(settings.AlignPoints);
        // Looked up in place for the few points tried, rather than copying the whole region out.
        nint inside = mask.Data;
        long stride = mask.Step();
        foreach (var p in picture.TrackPoints)
        {
            if (rough.Weight(p) <= 0)
                continue;
            var f = rough.Apply(p);
            float x = f.X - roi.X, y = f.Y - roi.Y;
            if (x < 0 || y < 0 || x >= roi.Width || y >= roi.Height || System.Runtime.InteropServices.Marshal.ReadByte(inside, (int)((int)y * stride + (int)x)) == 0)
                continue;
            if (!taken.Add(((int)(x / spacing), (int)(y / spacing))))
                continue;
            inRoi.Add(new Point2f(x, y));
            onPicture.Add(p);
            if (inRoi.Count == settings.AlignPoints)
                break;
        }
        return ([.. inRoi], [.. onPicture]);
    }

    /// <summary>
    /// Blurs the warp as much as the camera image is blurred (defocus, shake), judged by the mean
    /// gradient inside the picture: flow between a sharp and a soft picture of the same thing is
    /// pulled off towards the edges.
    /// </summary>
    private static void MatchSharpness(Mat warped, Mat sample, Mat frameSample, Mat mask)
    {
        double target = Sharpness(frameSample, mask) / Math.Max(1e-6, Contrast(frameSample, mask));
        double best = Sharpness(sample, mask) / Math.Max(1e-6, Contrast(sample, mask));
        if (best <= target * 1.15)
            return;
        double chosen = 0;
        foreach (double sigma in new[] { 0.8, 1.3, 2.0, 3.0, 4.5 })
        {
            using var trial = new Mat();
            Cv2.GaussianBlur(sample, trial, new Size(0, 0), sigma);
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

    private static Rect Centre(Size size, int most)
    {
        int w = Math.Min(size.Width, most), h = Math.Min(size.Height, most);
        return new Rect((size.Width - w) / 2, (size.Height - h) / 2, w, h);
    }

    private static double Sharpness(Mat gray, Mat mask)
    {
        // Judged through a light smoothing: sensor noise is all fine detail, and would make a
        // blurred frame look sharp.
        using var smooth = new Mat();
        Cv2.GaussianBlur(gray, smooth, new Size(0, 0), 0.8);
        using var lap = new Mat();
        Cv2.Laplacian(smooth, lap, MatType.CV_16S, 3);
        using var abs = new Mat();
        Cv2.ConvertScaleAbs(lap, abs);
        return Cv2.Mean(abs, mask).Val0;
    }

    private static double Contrast(Mat gray, Mat mask)
    {
        Cv2.MeanStdDev(gray, out _, out var std, mask);
        return std.Val0;
    }

    private static void MatchBrightness(Mat warped, Mat sample, Mat frameSample, Mat mask)
    {
        // Optical flow compares raw grey levels, so give the warp the frame's exposure first.
        Cv2.MeanStdDev(sample, out var wm, out var ws, mask);
        Cv2.MeanStdDev(frameSample, out var fm, out var fs, mask);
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

    private static Homography Multiply(Homography a, double[] b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i, 0] * b[j] + a[i, 1] * b[3 + j] + a[i, 2] * b[6 + j];
        return new Homography(r);
    }

    private static Homography Multiply(double[] a, Homography b)
    {
        var r = new double[9];
        for (int i = 0; i < 3; i++)
            for (int j = 0; j < 3; j++)
                r[i * 3 + j] = a[i * 3] * b[0, j] + a[i * 3 + 1] * b[1, j] + a[i * 3 + 2] * b[2, j];
        return new Homography(r);
    }

    public void Dispose() => fit.Dispose();
}
