using System.Numerics;

namespace Framelink.Platform.Ar.Geometry;

/// <summary>
/// The 3D camera that matches the real one, so content drawn over the camera image lines up with
/// it. The camera image fills the viewport keeping its aspect (the overflow is cut off evenly on
/// both sides), and the projection includes that crop. Matrices are System.Numerics ones (row
/// vectors, <c>clip = v × M</c>) in OpenGL conventions: right-handed eye space looking down −Z,
/// clip-space depth −1 (near) to 1 (far).
/// </summary>
public static class ArProjection
{
    /// <param name="viewportAspect">Width over height of the area the camera image fills.</param>
    public static Matrix4x4 FromIntrinsics(CameraIntrinsics k, float viewportAspect, float near = 0.01f, float far = 100f)
    {
        if (viewportAspect <= 0 || near <= 0 || far <= near)
            throw new ArgumentOutOfRangeException(nameof(viewportAspect), $"Need a positive aspect and 0 < near < far, got {viewportAspect}, {near}, {far}.");
        // Viewport of size aspect × 1; the image is scaled by s to cover it.
        double vw = viewportAspect, vh = 1;
        double s = Math.Max(vw / k.Width, vh / k.Height);
        double sx = 2 * s / vw, sy = 2 * s / vh;
        var m = new Matrix4x4
        {
            M11 = (float)(sx * k.Fx),
            M22 = (float)(sy * k.Fy),
            // A principal point off the image centre shifts the picture; image y runs down, clip y up.
            // Pixel centres sit at integers (OpenCV's convention), so the image's centre is at (W − 1) / 2.
            M31 = (float)(-sx * (k.Cx - (k.Width - 1) / 2.0)),
            M32 = (float)(sy * (k.Cy - (k.Height - 1) / 2.0)),
            M33 = -(far + near) / (far - near),
            M34 = -1,
            M43 = -2 * far * near / (far - near),
        };
        return m;
    }

    /// <summary>The view matrix (world to eye) of a device at <paramref name="devicePose"/> (world-from-camera).</summary>
    public static Matrix4x4 View(Pose devicePose)
    {
        Matrix4x4.Invert(devicePose.ToMatrix(), out var view);
        return view;
    }

    /// <summary>
    /// Where a clip-space point lands in a viewport of <paramref name="width"/> × <paramref name="height"/>
    /// pixels, y measured from the top edge (0 is the edge, pixel centres are at halves); null behind the eye.
    /// </summary>
    public static Vector2? ToViewport(Vector4 clip, float width, float height)
    {
        if (clip.W <= 1e-6f)
            return null;
        return new Vector2((clip.X / clip.W + 1) / 2 * width, (1 - clip.Y / clip.W) / 2 * height);
    }
}
