using System.Numerics;
using Framelink.Platform.Ar.Camera;

namespace Framelink.Platform.Ar.Surface;

/// <summary>
/// The device's orientation sensor as the app sees it: present only when the camera source knows
/// the device's pose (the virtual camera). With a webcam or a video file there is none, and
/// placing content on a surface is refused.
/// </summary>
public sealed class GyroscopeService(ICameraSource camera)
{
    public bool IsPresent => camera.HasGyroscope;

    /// <summary>The device's orientation in the AR world at the newest frame; identity when there is no gyroscope.</summary>
    public Quaternion Attitude => IsPresent && camera.LatestFrame is { } frame ? frame.DevicePose.Rotation : Quaternion.Identity;
}
