using System.Numerics;
using Framelink.Platform.Ar.Geometry;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Tracking;

/// <summary>
/// Turns where a picture's corners are in the image into the picture's pose in the camera. The
/// target's own frame has its origin at the picture's centre, +X along the picture to the right,
/// +Y out of the picture towards the viewer, and +Z towards the picture's bottom edge; units are
/// metres, from the target's scale.
/// </summary>
public static class PoseSolver
{
    // The solver's object frame: x right, y down the picture, z into it; the target frame is that turned a quarter about x.
    private static readonly Quaternion ObjectFromTarget = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);

    /// <summary>Camera-from-target pose, or null when the corners give no finite answer.</summary>
    /// <remarks>
    /// Solved in closed form, without a native call (this runs for every followed picture on every
    /// frame): the homography from the picture's plane, in metres, to the camera's normalised image
    /// plane is [r₁ r₂ t] up to scale; its first two columns, made orthonormal symmetrically, give
    /// the rotation; a few Gauss–Newton steps then move the pose to where its corners' reprojection
    /// error is least. Four corners that are a true projection of the picture give its exact pose.
    /// </remarks>
    public static Pose? CameraFromTarget(Point2f[] imageCorners, float width, float height, CameraIntrinsics intrinsics) =>
        CameraFromTarget((ReadOnlySpan<Point2f>)imageCorners, width, height, intrinsics);

    /// <summary>As above, from corners anywhere in memory; allocates nothing.</summary>
    public static Pose? CameraFromTarget(ReadOnlySpan<Point2f> imageCorners, float width, float height, CameraIntrinsics intrinsics)
    {
        if (imageCorners.Length != 4)
            return null;
        double hw = width / 2.0, hh = height / 2.0;
        Span<double> ox = [-hw, hw, hw, -hw];
        Span<double> oy = [-hh, -hh, hh, hh];
        // g11 X + g12 Y + g13 − u (g31 X + g32 Y) = u, and the same for v: eight equations in eight unknowns.
        Span<double> a = stackalloc double[8 * 9];
        for (int i = 0; i < 4; i++)
        {
            double u = (imageCorners[i].X - intrinsics.Cx) / intrinsics.Fx, v = (imageCorners[i].Y - intrinsics.Cy) / intrinsics.Fy;
            double x = ox[i], y = oy[i];
            var r = a.Slice(2 * i * 9, 9);
            r[0] = x; r[1] = y; r[2] = 1; r[6] = -u * x; r[7] = -u * y; r[8] = u;
            r = a.Slice((2 * i + 1) * 9, 9);
            r[3] = x; r[4] = y; r[5] = 1; r[6] = -v * x; r[7] = -v * y; r[8] = v;
        }
        Span<double> g = stackalloc double[9];
        if (!Solve(a, g, 8))
            return null;
        g[8] = 1;
        var c1 = new Vector3D(g[0], g[3], g[6]);
        var c2 = new Vector3D(g[1], g[4], g[7]);
        var c3 = new Vector3D(g[2], g[5], g[8]);
        // The third column's depth is 1, so a positive scale keeps the picture in front of the camera.
        double scale = (c1.Length + c2.Length) / 2;
        if (!(scale > 1e-12))
            return null;
        var x1 = c1.Normalised();
        var y1 = c2.Normalised();
        var m = (x1 + y1).Normalised();
        var n = (x1 - y1).Normalised();
        var r1 = (m + n) * (1 / Math.Sqrt(2));
        var r2 = (m - n) * (1 / Math.Sqrt(2));
        var r3 = r1.Cross(r2);
        var t = c3 * (1 / scale);
        // Row-major rotation and the translation, on the stack.
        Span<double> rotation = [r1.X, r2.X, r3.X, r1.Y, r2.Y, r3.Y, r1.Z, r2.Z, r3.Z];
        Span<double> translation = [t.X, t.Y, t.Z];
        double error = Reprojection(rotation, translation, imageCorners, ox, oy, intrinsics);
        Span<double> trialR = stackalloc double[9];
        Span<double> trialT = stackalloc double[3];
        for (int step = 0; step < RefineSteps; step++)
        {
            rotation.CopyTo(trialR);
            translation.CopyTo(trialT);
            if (!Refine(trialR, trialT, imageCorners, ox, oy, intrinsics))
                break;
            double next = Reprojection(trialR, trialT, imageCorners, ox, oy, intrinsics);
            // Only steps that bring the corners closer are taken.
            if (!(next < error))
                break;
            bool small = error - next < error * 1e-4;
            error = next;
            trialR.CopyTo(rotation);
            trialT.CopyTo(translation);
            if (small)
                break;
        }
        foreach (var value in rotation)
            if (!double.IsFinite(value))
                return null;
        foreach (var value in translation)
            if (!double.IsFinite(value))
                return null;
        var cameraFromObject = CameraFromObject(rotation, translation);
        return cameraFromObject.Compose(new Pose(Vector3.Zero, ObjectFromTarget));
    }

    private const int RefineSteps = 10;

    /// <summary>As <see cref="CvAxes.CameraFromObject"/>, from a row-major rotation on the stack.</summary>
    private static Pose CameraFromObject(ReadOnlySpan<double> r, ReadOnlySpan<double> t)
    {
        // Engine camera = F · CV camera with F = diag(1, −1, −1); System.Numerics uses row vectors, so this is the transpose of F·R.
        var m = new Matrix4x4(
            (float)r[0], (float)-r[3], (float)-r[6], 0,
            (float)r[1], (float)-r[4], (float)-r[7], 0,
            (float)r[2], (float)-r[5], (float)-r[8], 0,
            0, 0, 0, 1);
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new Pose(new Vector3((float)t[0], (float)-t[1], (float)-t[2]), q);
    }

    /// <summary>Sum of the squared distances (pixels²) of the picture's corners, placed by R and t, from the measured ones.</summary>
    private static double Reprojection(ReadOnlySpan<double> r, ReadOnlySpan<double> t, ReadOnlySpan<Point2f> image, ReadOnlySpan<double> ox, ReadOnlySpan<double> oy, CameraIntrinsics k)
    {
        double sum = 0;
        for (int i = 0; i < 4; i++)
        {
            double px = r[0] * ox[i] + r[1] * oy[i] + t[0], py = r[3] * ox[i] + r[4] * oy[i] + t[1], pz = r[6] * ox[i] + r[7] * oy[i] + t[2];
            if (pz <= 1e-9)
                return double.PositiveInfinity;
            double ex = k.Fx * px / pz + k.Cx - image[i].X, ey = k.Fy * py / pz + k.Cy - image[i].Y;
            sum += ex * ex + ey * ey;
        }
        return sum;
    }

    /// <summary>
    /// One Gauss–Newton step on the corners' reprojection error (pixels) over a small turn ω
    /// (R ← exp(ω×) R) and a shift of t. False when the step is negligible or cannot be taken.
    /// </summary>
    private static bool Refine(Span<double> r, Span<double> t, ReadOnlySpan<Point2f> image, ReadOnlySpan<double> ox, ReadOnlySpan<double> oy, CameraIntrinsics k)
    {
        // Normal equations JᵀJ δ = −Jᵀe, assembled as [JᵀJ | −Jᵀe].
        Span<double> normal = stackalloc double[6 * 7];
        Span<double> row = stackalloc double[6];
        for (int i = 0; i < 4; i++)
        {
            // The corner in the camera: a = R·X, p = a + t.
            double ax = r[0] * ox[i] + r[1] * oy[i], ay = r[3] * ox[i] + r[4] * oy[i], az = r[6] * ox[i] + r[7] * oy[i];
            double px = ax + t[0], py = ay + t[1], pz = az + t[2];
            if (pz <= 1e-9)
                return false;
            double iz = 1 / pz;
            for (int axis = 0; axis < 2; axis++)
            {
                // d(projection)/dp for this image axis.
                double f = axis == 0 ? k.Fx : k.Fy;
                double dx = axis == 0 ? f * iz : 0, dy = axis == 0 ? 0 : f * iz, dz = -f * (axis == 0 ? px : py) * iz * iz;
                double error = (axis == 0 ? k.Fx * px * iz + k.Cx - image[i].X : k.Fy * py * iz + k.Cy - image[i].Y);
                // dp/dω = −[a]×, dp/dt = I.
                row[0] = dy * -az + dz * ay;
                row[1] = dx * az + dz * -ax;
                row[2] = dx * -ay + dy * ax;
                row[3] = dx;
                row[4] = dy;
                row[5] = dz;
                for (int m = 0; m < 6; m++)
                {
                    for (int n = 0; n < 6; n++)
                        normal[m * 7 + n] += row[m] * row[n];
                    normal[m * 7 + 6] -= row[m] * error;
                }
            }
        }
        Span<double> delta = stackalloc double[6];
        if (!Solve(normal, delta, 6))
            return false;
        double wx = delta[0], wy = delta[1], wz = delta[2], angle = Math.Sqrt(wx * wx + wy * wy + wz * wz);
        t[0] += delta[3];
        t[1] += delta[4];
        t[2] += delta[5];
        if (angle > 1e-12)
        {
            // Rodrigues: exp(ω×) = I + sin θ K + (1 − cos θ) K², K the unit axis's cross matrix.
            double kx = wx / angle, ky = wy / angle, kz = wz / angle, sin = Math.Sin(angle), cos1 = 1 - Math.Cos(angle);
            Span<double> turnRows =
            [
                1 + cos1 * (kx * kx - 1), -sin * kz + cos1 * kx * ky, sin * ky + cos1 * kx * kz,
                sin * kz + cos1 * kx * ky, 1 + cos1 * (ky * ky - 1), -sin * kx + cos1 * ky * kz,
                -sin * ky + cos1 * kx * kz, sin * kx + cos1 * ky * kz, 1 + cos1 * (kz * kz - 1),
            ];
            Span<double> turned = stackalloc double[9];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    turned[i * 3 + j] = turnRows[i * 3] * r[j] + turnRows[i * 3 + 1] * r[3 + j] + turnRows[i * 3 + 2] * r[6 + j];
            for (int i = 0; i < 3; i++)
                for (int j = 0; j < 3; j++)
                    r[i * 3 + j] = turned[i * 3 + j];
        }
        return angle > 1e-10 || Math.Abs(delta[3]) + Math.Abs(delta[4]) + Math.Abs(delta[5]) > 1e-10;
    }

    /// <summary>Gaussian elimination with partial pivoting of an n × n system whose rows are [A | b]; false when it is singular.</summary>
    private static bool Solve(Span<double> a, Span<double> x, int n)
    {
        int w = n + 1;
        for (int col = 0; col < n; col++)
        {
            int pivot = col;
            for (int row = col + 1; row < n; row++)
                if (Math.Abs(a[row * w + col]) > Math.Abs(a[pivot * w + col]))
                    pivot = row;
            if (Math.Abs(a[pivot * w + col]) < 1e-12)
                return false;
            if (pivot != col)
                for (int k = 0; k < w; k++)
                    (a[col * w + k], a[pivot * w + k]) = (a[pivot * w + k], a[col * w + k]);
            for (int row = col + 1; row < n; row++)
            {
                double f = a[row * w + col] / a[col * w + col];
                for (int k = col; k < w; k++)
                    a[row * w + k] -= f * a[col * w + k];
            }
        }
        for (int row = n - 1; row >= 0; row--)
        {
            double sum = a[row * w + n];
            for (int k = row + 1; k < n; k++)
                sum -= a[row * w + k] * x[k];
            x[row] = sum / a[row * w + row];
        }
        return true;
    }

    private readonly record struct Vector3D(double X, double Y, double Z)
    {
        public double Length => Math.Sqrt(X * X + Y * Y + Z * Z);

        public Vector3D Normalised() => this * (1 / Length);

        public Vector3D Cross(Vector3D o) => new(Y * o.Z - Z * o.Y, Z * o.X - X * o.Z, X * o.Y - Y * o.X);

        public static Vector3D operator +(Vector3D a, Vector3D b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

        public static Vector3D operator -(Vector3D a, Vector3D b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);

        public static Vector3D operator *(Vector3D a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    }

    /// <summary>Target-frame corners (top-left, top-right, bottom-right, bottom-left) of a picture of this size.</summary>
    public static Vector3[] TargetCorners(float width, float height) =>
    [
        new(-width / 2, 0, -height / 2), new(width / 2, 0, -height / 2),
        new(width / 2, 0, height / 2), new(-width / 2, 0, height / 2),
    ];
}
