using System.Numerics;

namespace Framelink.Platform.Ar.Geometry;

/// <summary>
/// Conversions between the engine's camera axes (looks down −Z, +Y up) and OpenCV's (looks down +Z,
/// +Y down): the two differ by a half turn about X, so both Y and Z flip.
/// </summary>
public static class CvAxes
{
    public static Vector3 ToCv(Vector3 engine) => new(engine.X, -engine.Y, -engine.Z);

    public static Vector3 FromCv(Vector3 cv) => new(cv.X, -cv.Y, -cv.Z);

    /// <summary>
    /// Turns an OpenCV pose of an object in the camera (rotation matrix R, row-major, and translation
    /// t, as solvePnP gives them: x_cam = R·x_obj + t) into the engine's camera-from-object pose.
    /// </summary>
    public static Pose CameraFromObject(double[,] r, double[] t)
    {
        // Engine camera = F · CV camera with F = diag(1, −1, −1), so R' = F·R and t' = F·t.
        var m = new Matrix4x4(
            (float)r[0, 0], (float)-r[1, 0], (float)-r[2, 0], 0,
            (float)r[0, 1], (float)-r[1, 1], (float)-r[2, 1], 0,
            (float)r[0, 2], (float)-r[1, 2], (float)-r[2, 2], 0,
            0, 0, 0, 1);
        // System.Numerics uses row vectors, so the matrix above is the transpose of R'.
        var q = Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
        return new Pose(new Vector3((float)t[0], (float)-t[1], (float)-t[2]), q);
    }
}
