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

    /// <summary>Camera-from-target pose, or null when the solver gives no finite answer.</summary>
    public static Pose? CameraFromTarget(Point2f[] imageCorners, float width, float height, CameraIntrinsics intrinsics)
    {
        float hw = width / 2, hh = height / 2;
        Point3f[] objectCorners = [new(-hw, -hh, 0), new(hw, -hh, 0), new(hw, hh, 0), new(-hw, hh, 0)];
        var rvec = new double[3];
        var tvec = new double[3];
        try
        {
            Cv2.SolvePnP(objectCorners, imageCorners, intrinsics.ToCameraMatrix(), null, ref rvec, ref tvec, false, SolvePnPMethod.IPPE);
        }
        catch (OpenCvSharpException)
        {
            return null;
        }
        if (!rvec.Concat(tvec).All(double.IsFinite))
            return null;
        Cv2.Rodrigues(rvec, out var r, out _);
        var cameraFromObject = CvAxes.CameraFromObject(r, tvec);
        return cameraFromObject.Compose(new Pose(Vector3.Zero, ObjectFromTarget));
    }

    /// <summary>Target-frame corners (top-left, top-right, bottom-right, bottom-left) of a picture of this size.</summary>
    public static Vector3[] TargetCorners(float width, float height) =>
    [
        new(-width / 2, 0, -height / 2), new(width / 2, 0, -height / 2),
        new(width / 2, 0, height / 2), new(-width / 2, 0, height / 2),
    ];
}
