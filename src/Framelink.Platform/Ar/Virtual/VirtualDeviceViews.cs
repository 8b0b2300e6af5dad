using System.Numerics;

namespace Framelink.Platform.Ar.Virtual;

/// <summary>Poses of the virtual device that look at a plane of the room.</summary>
public static class VirtualDeviceViews
{
    /// <summary>Places the device <paramref name="distance"/> metres in front of the plane's centre, looking straight at it.</summary>
    public static void Face(this VirtualDevice device, RoomPlane plane, float distance)
    {
        var position = plane.Centre + plane.Normal * distance;
        var d = Vector3.Normalize(plane.Centre - position);
        device.Place(position, MathF.Atan2(d.X, -d.Z) * 180 / MathF.PI, MathF.Asin(d.Y) * 180 / MathF.PI);
    }
}
