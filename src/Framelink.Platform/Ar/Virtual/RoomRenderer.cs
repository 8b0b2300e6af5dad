using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>
/// Composes camera images of the virtual room on the CPU: every plane facing the camera is clipped
/// to what lies in front of the lens, warped into the image through its exact plane-to-image
/// homography, lit, and painted far to near; then the lens blur and sensor noise are added. The
/// same inputs give the same pixels on every machine. Not thread-safe: one renderer per thread.
/// </summary>
public sealed class RoomRenderer : IDisposable
{
    private const double NearPlane = 0.05;
    private readonly Dictionary<(int W, int H), NoiseTiles> noise = [];
    // Kept from frame to frame, so a running camera does not allocate these for every plane.
    private readonly List<(int Layer, float Distance, int Index, RoomPlane Plane)> order = [];
    private readonly Vector3[] corners = new Vector3[4];
    private readonly List<Vector3> clipped = new(8);
    private readonly Point2d[][] projectedBySize = [[], [], [], new Point2d[3], new Point2d[4], new Point2d[5], new Point2d[6]];
    private readonly KeptMat homography = new(new Mat(3, 3, MatType.CV_64FC1));
    private readonly KeptMat patch = new(), mask = new();
    private readonly KeptMat[] polygonPoints = [.. Enumerable.Range(0, 7).Select(n => new KeptMat(new Mat(Math.Max(n, 1), 1, MatType.CV_32SC2)))];
    // One image per size rendered, drawn over again by the next render of that size.
    private readonly Dictionary<(int W, int H), KeptMat> images = [];
    private readonly Comparison<(int Layer, float Distance, int Index, RoomPlane Plane)> paintingOrder = static (a, b) =>
        a.Layer != b.Layer ? a.Layer.CompareTo(b.Layer)
        : a.Distance != b.Distance ? b.Distance.CompareTo(a.Distance) : a.Index.CompareTo(b.Index);

    /// <summary>Renders the planes as seen from <paramref name="cameraPose"/> (world-from-camera) into a new BGR image.</summary>
    public Mat Render(IReadOnlyList<RoomPlane> planes, Pose cameraPose, CameraIntrinsics intrinsics, RoomLight light, int noiseSeed) =>
        RenderKept(planes, cameraPose, intrinsics, light, noiseSeed).Mat.Clone();

    /// <summary>
    /// As <see cref="Render"/>, into the renderer's own image of that size: valid until the next
    /// render of the same size, and allocating nothing once each size has been rendered.
    /// </summary>
    internal KeptMat RenderKept(IReadOnlyList<RoomPlane> planes, Pose cameraPose, CameraIntrinsics intrinsics, RoomLight light, int noiseSeed)
    {
        if (!images.TryGetValue((intrinsics.Width, intrinsics.Height), out var frame))
            images[(intrinsics.Width, intrinsics.Height)] = frame = new KeptMat(new Mat(intrinsics.Height, intrinsics.Width, MatType.CV_8UC3));
        frame.Mat.SetTo(new Scalar(40, 40, 40));
        var cameraFromWorld = cameraPose.Inverse();
        order.Clear();
        for (int i = 0; i < planes.Count; i++)
            if (Vector3.Dot(cameraPose.Position - planes[i].Centre, planes[i].Normal) > 1e-4f)
                order.Add((Layer(planes[i]), DistanceToPlane(cameraPose.Position, planes[i]), i, planes[i]));
        // By layer, then far to near, then in the room's order (as a stable sort would leave them).
        order.Sort(paintingOrder);
        foreach (var (_, _, _, plane) in order)
            DrawPlane(frame.Mat, plane, cameraFromWorld, cameraPose.Position, intrinsics, light);

        double blur = Math.Sqrt(0.45 * 0.45 + light.BlurSigma * light.BlurSigma);
        KeptCv.GaussianBlur(frame, frame, blur);
        if (light.NoiseSigma > 0)
            NoiseFor(intrinsics.Width, intrinsics.Height).Apply(frame, light.NoiseSigma, noiseSeed);
        return frame;
    }

    /// <summary>
    /// Where the four corners of <paramref name="plane"/> land in the image (top-left, top-right,
    /// bottom-right, bottom-left); null for a corner behind the camera. This is the ground truth the
    /// tracker's accuracy is measured against; the tracker itself never sees it.
    /// </summary>
    public static System.Numerics.Vector2?[] ProjectCorners(RoomPlane plane, Pose cameraPose, CameraIntrinsics intrinsics)
    {
        var inv = cameraPose.Inverse();
        return plane.Corners.Select(c => intrinsics.Project(inv.TransformPoint(c))).ToArray();
    }

    /// <summary>
    /// Lets go of the sensor noise made for each image size (tens of megabytes at display sizes);
    /// the next render makes it again. The renderer stays usable.
    /// </summary>
    public void ReleaseCaches()
    {
        foreach (var tiles in noise.Values)
            tiles.Dispose();
        noise.Clear();
        foreach (var image in images.Values)
            image.Dispose();
        images.Clear();
    }

    public void Dispose()
    {
        ReleaseCaches();
        homography.Dispose();
        patch.Dispose();
        mask.Dispose();
        foreach (var points in polygonPoints)
            points.Dispose();
    }

    /// <summary>
    /// Painting order. Seen from inside, the walls, floor and ceiling of a box-shaped room never hide
    /// one another, nor do pictures hung on them; furniture stands in front of both, and what lies on
    /// the table stands on it. Within a layer, far planes are painted first.
    /// </summary>
    private static int Layer(RoomPlane plane) => plane.Kind switch
    {
        PlaneKind.Wall or PlaneKind.Floor => 0,
        PlaneKind.Picture => 1,
        PlaneKind.Table => 2,
        _ => 3,
    };

    private static float DistanceToPlane(Vector3 eye, RoomPlane plane)
    {
        // Distance to the nearest point of the rectangle, so a small poster on a wall sorts in front of it.
        var d = eye - plane.Origin;
        float lu = plane.EdgeU.Length(), lv = plane.EdgeV.Length();
        var u = plane.EdgeU / lu;
        var v = plane.EdgeV / lv;
        var nearest = plane.Origin + u * Math.Clamp(Vector3.Dot(d, u), 0, lu) + v * Math.Clamp(Vector3.Dot(d, v), 0, lv);
        return Vector3.Distance(eye, nearest);
    }

    private void DrawPlane(Mat frame, RoomPlane plane, Pose cameraFromWorld, Vector3 eye, CameraIntrinsics k, RoomLight light)
    {
        // Work in OpenCV camera axes (z forward) so the projection is the textbook one.
        Vector3 o = CvAxes.ToCv(cameraFromWorld.TransformPoint(plane.Origin));
        Vector3 eu = CvAxes.ToCv(cameraFromWorld.TransformDirection(plane.EdgeU));
        Vector3 ev = CvAxes.ToCv(cameraFromWorld.TransformDirection(plane.EdgeV));
        corners[0] = o;
        corners[1] = o + eu;
        corners[2] = o + eu + ev;
        corners[3] = o + ev;
        var polygon = ClipToNear(corners, clipped);
        if (polygon.Count < 3)
            return;
        var projected = projectedBySize[polygon.Count];
        double lowX = double.MaxValue, lowY = double.MaxValue, highX = double.MinValue, highY = double.MinValue;
        for (int i = 0; i < polygon.Count; i++)
        {
            var p = polygon[i];
            var at = projected[i] = new Point2d(k.Fx * p.X / p.Z + k.Cx, k.Fy * p.Y / p.Z + k.Cy);
            lowX = Math.Min(lowX, at.X);
            lowY = Math.Min(lowY, at.Y);
            highX = Math.Max(highX, at.X);
            highY = Math.Max(highY, at.Y);
        }
        double minX = Math.Max(0, Math.Floor(lowX)), minY = Math.Max(0, Math.Floor(lowY));
        double maxX = Math.Min(frame.Width, Math.Ceiling(highX) + 1), maxY = Math.Min(frame.Height, Math.Ceiling(highY) + 1);
        if (maxX - minX < 1 || maxY - minY < 1)
            return;
        var roi = new Rect((int)minX, (int)minY, (int)(maxX - minX), (int)(maxY - minY));

        int chosen = ChooseLevel(plane, projected, polygon.Count == 4);
        PlaneToImage(homography.Mat, plane.Level(chosen), o, eu, ev, k, roi);
        KeptCv.WarpPerspective(plane.KeptLevel(chosen), patch, homography, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        KeptCv.Scale(patch, patch, Shade(plane, eye, light));

        // A mask of three channels, so the masked copy below is a plain byte-wise select.
        mask.Mat.Create(roi.Size, MatType.CV_8UC3);
        mask.Mat.SetTo(Scalar.All(0));
        var points = polygonPoints[polygon.Count];
        for (int i = 0; i < polygon.Count; i++)
            points.Mat.At<Point>(i) = new Point((int)Math.Round((projected[i].X - roi.X) * 16), (int)Math.Round((projected[i].Y - roi.Y) * 16));
        KeptCv.FillConvexPoly(mask, points, Scalar.All(255), LineTypes.Link8, 4);
        CopyMasked(patch.Mat, mask.Mat, frame, roi);
    }

    /// <summary>
    /// Copies the pixels of <paramref name="patch"/> where <paramref name="mask"/> is set into the
    /// region <paramref name="roi"/> of <paramref name="frame"/> (all three BGR, the mask 0 or 255
    /// in every channel). What <c>patch.CopyTo(new Mat(frame, roi), mask)</c> does, without a new
    /// region header for every plane of every frame.
    /// </summary>
    private static unsafe void CopyMasked(Mat patch, Mat mask, Mat frame, Rect roi)
    {
        int length = roi.Width * 3;
        long patchStep = patch.Step(), maskStep = mask.Step(), frameStep = frame.Step();
        byte* patchRow = (byte*)patch.Data, maskRow = (byte*)mask.Data;
        byte* frameRow = (byte*)frame.Data + roi.Y * frameStep + roi.X * 3;
        for (int y = 0; y < roi.Height; y++, patchRow += patchStep, maskRow += maskStep, frameRow += frameStep)
        {
            var source = new ReadOnlySpan<byte>(patchRow, length);
            var select = new ReadOnlySpan<byte>(maskRow, length);
            var target = new Span<byte>(frameRow, length);
            int x = 0;
            for (; x <= length - Vector<byte>.Count; x += Vector<byte>.Count)
                Vector.ConditionalSelect(new Vector<byte>(select[x..]), new Vector<byte>(source[x..]), new Vector<byte>(target[x..])).CopyTo(target[x..]);
            for (; x < length; x++)
                target[x] = (byte)((source[x] & select[x]) | (target[x] & ~select[x]));
        }
    }

    /// <summary>Writes into <paramref name="into"/> (3 × 3, doubles) the homography from the texture level's pixels (centres at integers) to the region's pixels.</summary>
    private static void PlaneToImage(Mat into, Mat level, Vector3 o, Vector3 eu, Vector3 ev, CameraIntrinsics k, Rect roi)
    {
        double w = level.Width, h = level.Height;
        // Plane point for texel (u, v): o + eu·(u + ½)/w + ev·(v + ½)/h; then K, then shift to the region.
        Span<double> cols =
        [
            eu.X / w, eu.Y / w, eu.Z / w,
            ev.X / h, ev.Y / h, ev.Z / h,
            o.X + (eu.X / w + ev.X / h) / 2, o.Y + (eu.Y / w + ev.Y / h) / 2, o.Z + (eu.Z / w + ev.Z / h) / 2,
        ];
        for (int c = 0; c < 3; c++)
        {
            double x = cols[c * 3], y = cols[c * 3 + 1], z = cols[c * 3 + 2];
            into.At<double>(0, c) = k.Fx * x + (k.Cx - roi.X) * z;
            into.At<double>(1, c) = k.Fy * y + (k.Cy - roi.Y) * z;
            into.At<double>(2, c) = z;
        }
    }

    /// <summary>The halving whose texels are about one image pixel wide where the plane is seen.</summary>
    private static int ChooseLevel(RoomPlane plane, Point2d[] projected, bool wholePlaneVisible)
    {
        if (!wholePlaneVisible)
            return 0; // a plane cut by the lens is close: full detail
        double top = Distance(projected[0], projected[1]), bottom = Distance(projected[3], projected[2]);
        double left = Distance(projected[0], projected[3]), right = Distance(projected[1], projected[2]);
        double ratio = Math.Min(plane.TextureWidth / Math.Max(top, bottom), plane.TextureHeight / Math.Max(left, right));
        return ratio <= 1.5 ? 0 : (int)Math.Floor(Math.Log2(ratio / 1.5)) + 1;
    }

    private static double Distance(Point2d a, Point2d b) => Math.Sqrt((a.X - b.X) * (a.X - b.X) + (a.Y - b.Y) * (a.Y - b.Y));

    private static double Shade(RoomPlane plane, Vector3 eye, RoomLight light)
    {
        double lambert = Math.Max(0, Vector3.Dot(plane.Normal, light.TowardsLight));
        double gain = light.Brightness * ((1 - light.Directional) + light.Directional * 1.6 * lambert);
        if (light.Torch)
        {
            // A torch beside the lens: strong close by, falling off with the square of the distance.
            double d = Math.Max(0.3, DistanceToPlane(eye, plane));
            gain += 0.9 / (1 + d * d / 2.5);
        }
        return gain;
    }

    /// <summary>Sutherland–Hodgman against z = near: keeps the part of the polygon in front of the lens.</summary>
    private static List<Vector3> ClipToNear(Vector3[] polygon, List<Vector3> result)
    {
        result.Clear();
        for (int i = 0; i < polygon.Length; i++)
        {
            var a = polygon[i];
            var b = polygon[(i + 1) % polygon.Length];
            bool aIn = a.Z >= NearPlane, bIn = b.Z >= NearPlane;
            if (aIn)
                result.Add(a);
            if (aIn != bIn)
            {
                float t = (float)((NearPlane - a.Z) / (b.Z - a.Z));
                result.Add(a + (b - a) * t);
            }
        }
        return result;
    }

    private NoiseTiles NoiseFor(int width, int height)
    {
        if (!noise.TryGetValue((width, height), out var tiles))
            noise[(width, height)] = tiles = new NoiseTiles(width, height);
        return tiles;
    }
}
