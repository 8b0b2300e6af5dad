namespace Framelink.Platform.Ar.Camera;

/// <summary>Byte order of a camera frame's pixels.</summary>
public enum CameraPixelFormat
{
    /// <summary>Three bytes a pixel, blue first (what OpenCV decodes and captures).</summary>
    Bgr,

    /// <summary>Four bytes a pixel, red first (the texture layout).</summary>
    Rgba,
}
