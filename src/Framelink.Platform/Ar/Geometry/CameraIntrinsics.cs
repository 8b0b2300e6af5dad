namespace Framelink.Platform.Ar.Geometry;

/// <summary>
/// Pinhole intrinsics of a camera image in pixels: focal lengths and principal point, with the
/// origin at the top-left pixel corner, x to the right, y down (OpenCV's image convention).
/// </summary>
public readonly record struct CameraIntrinsics(double Fx, double Fy, double Cx, double Cy, int Width, int Height)
{
    /// <summary>
    /// Intrinsics of an ideal camera whose image spans <paramref name="horizontalFovDegrees"/>
    /// across its width, square pixels, principal point at the centre. Webcams carry no calibration,
    /// so their intrinsics come from a field-of-view setting.
    /// </summary>
    public static CameraIntrinsics FromHorizontalFov(int width, int height, double horizontalFovDegrees)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"An image needs a positive size, got {width} × {height}.");
        if (horizontalFovDegrees is <= 1 or >= 179)
            throw new ArgumentOutOfRangeException(nameof(horizontalFovDegrees), $"A field of view must lie between 1° and 179°, got {horizontalFovDegrees}°.");
        double f = width / 2.0 / Math.Tan(horizontalFovDegrees * Math.PI / 360.0);
        return new CameraIntrinsics(f, f, width / 2.0, height / 2.0, width, height);
    }

    /// <summary>The same camera delivering images of another size (the field of view is kept).</summary>
    public CameraIntrinsics ScaledTo(int width, int height)
    {
        double sx = (double)width / Width, sy = (double)height / Height;
        return new CameraIntrinsics(Fx * sx, Fy * sy, Cx * sx, Cy * sy, width, height);
    }

    /// <summary>
    /// The pixel where a point given in the camera's own frame (engine axes: looking down −Z) lands,
    /// or null when the point is not in front of the camera.
    /// </summary>
    public System.Numerics.Vector2? Project(System.Numerics.Vector3 cameraPoint)
    {
        double depth = -cameraPoint.Z;
        if (depth <= 1e-6)
            return null;
        return new System.Numerics.Vector2(
            (float)(Fx * cameraPoint.X / depth + Cx),
            (float)(Fy * -cameraPoint.Y / depth + Cy));
    }

    /// <summary>The 3 × 3 camera matrix in the layout OpenCV's solvers take.</summary>
    public double[,] ToCameraMatrix() => new[,] { { Fx, 0, Cx }, { 0, Fy, Cy }, { 0, 0, 1 } };
}
