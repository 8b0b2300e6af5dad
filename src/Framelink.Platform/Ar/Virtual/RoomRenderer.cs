using System.Numerics;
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

    /// <summary>Renders the planes as seen from <paramref name="cameraPose"/> (world-from-camera) into a new BGR image.</summary>
    public Mat Render(IReadOnlyList<RoomPlane> planes, Pose cameraPose, CameraIntrinsics intrinsics, RoomLight light, int noiseSeed)
    {
        var frame = new Mat(intrinsics.Height, intrinsics.Width, MatType.CV_8UC3, new Scalar(40, 40, 40));
        var cameraFromWorld = cameraPose.Inverse();
        var order = planes
            .Where(p => Vector3.Dot(cameraPose.Position - p.Centre, p.Normal) > 1e-4f)
            .OrderBy(Layer)
            .ThenByDescending(p => DistanceToPlane(cameraPose.Position, p))
            .ToList();
        foreach (var plane in order)
            DrawPlane(frame, plane, cameraFromWorld, cameraPose.Position, intrinsics, light);

        double blur = Math.Sqrt(0.45 * 0.45 + light.BlurSigma * light.BlurSigma);
        Cv2.GaussianBlur(frame, frame, new Size(0, 0), blur);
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
    }

    public void Dispose() => ReleaseCaches();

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

    private static void DrawPlane(Mat frame, RoomPlane plane, Pose cameraFromWorld, Vector3 eye, CameraIntrinsics k, RoomLight light)
    {
        // Work in OpenCV camera axes (z forward) so the projection is the textbook one.
        Vector3 o = CvAxes.ToCv(cameraFromWorld.TransformPoint(plane.Origin));
        Vector3 eu = CvAxes.ToCv(cameraFromWorld.TransformDirection(plane.EdgeU));
        Vector3 ev = CvAxes.ToCv(cameraFromWorld.TransformDirection(plane.EdgeV));
        var polygon = ClipToNear([o, o + eu, o + eu + ev, o + ev]);
        if (polygon.Count < 3)
            return;
        var projected = polygon.Select(p => new Point2d(k.Fx * p.X / p.Z + k.Cx, k.Fy * p.Y / p.Z + k.Cy)).ToArray();
        double minX = Math.Max(0, Math.Floor(projected.Min(p => p.X))), minY = Math.Max(0, Math.Floor(projected.Min(p => p.Y)));
        double maxX = Math.Min(frame.Width, Math.Ceiling(projected.Max(p => p.X)) + 1), maxY = Math.Min(frame.Height, Math.Ceiling(projected.Max(p => p.Y)) + 1);
        if (maxX - minX < 1 || maxY - minY < 1)
            return;
        var roi = new Rect((int)minX, (int)minY, (int)(maxX - minX), (int)(maxY - minY));

        var level = plane.Level(ChooseLevel(plane, projected, polygon.Count == 4));
        using var h = PlaneToImage(level, o, eu, ev, k, roi);
        using var patch = new Mat();
        Cv2.WarpPerspective(level, patch, h, roi.Size, InterpolationFlags.Linear, BorderTypes.Replicate);
        patch.ConvertTo(patch, -1, Shade(plane, eye, light));

        using var mask = new Mat(roi.Size, MatType.CV_8UC1, Scalar.All(0));
        var poly = projected.Select(p => new Point((int)Math.Round((p.X - roi.X) * 16), (int)Math.Round((p.Y - roi.Y) * 16))).ToArray();
        Cv2.FillConvexPoly(mask, poly, Scalar.All(255), LineTypes.Link8, 4);
        using var target = new Mat(frame, roi);
        patch.CopyTo(target, mask);
    }

    /// <summary>Homography from the texture level's pixels (centres at integers) to the region's pixels.</summary>
    private static Mat PlaneToImage(Mat level, Vector3 o, Vector3 eu, Vector3 ev, CameraIntrinsics k, Rect roi)
    {
        double w = level.Width, h = level.Height;
        // Plane point for texel (u, v): o + eu·(u + ½)/w + ev·(v + ½)/h; then K, then shift to the region.
        double[] c0 = [eu.X / w, eu.Y / w, eu.Z / w];
        double[] c1 = [ev.X / h, ev.Y / h, ev.Z / h];
        double[] c2 = [o.X + (eu.X / w + ev.X / h) / 2, o.Y + (eu.Y / w + ev.Y / h) / 2, o.Z + (eu.Z / w + ev.Z / h) / 2];
        var m = new double[3, 3];
        double[][] cols = [c0, c1, c2];
        for (int c = 0; c < 3; c++)
        {
            double x = cols[c][0], y = cols[c][1], z = cols[c][2];
            m[0, c] = k.Fx * x + (k.Cx - roi.X) * z;
            m[1, c] = k.Fy * y + (k.Cy - roi.Y) * z;
            m[2, c] = z;
        }
        return Mat.FromArray(m);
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
    private static List<Vector3> ClipToNear(Vector3[] polygon)
    {
        var result = new List<Vector3>(6);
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
