/*
 * Checks how the surface tracker places its world root on the virtual room's floor. Each test puts
 * the device at a known height and pitch and passes a captured frame to Update, so the point where
 * the line of sight meets the floor follows from height / tan(angle). Update returns true on the
 * frame that finds the floor, and the root then holds until Reset.
 */
using System.Numerics;
using Framelink.Platform.Ar.Surface;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

[Collection(ArCollection.Name)]
public class SurfaceTrackerTests
{
    [Fact]
    public void The_floor_is_found_once_the_device_looks_down_and_the_root_stays_where_it_was_found()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        var tracker = SurfaceTracker.ForRoom(camera.Room);
        // At 5° down from 1.5 m the line of sight would reach floor level only about 17 m ahead.
        camera.Device.Place(new Vector3(0.5f, 1.5f, 0), 0, -5);
        Assert.False(tracker.Update(camera.Capture()));
        Assert.False(tracker.IsFound);

        camera.Device.Place(new Vector3(0.5f, 1.5f, 0), 0, -45);
        Assert.True(tracker.Update(camera.Capture()));
        var root = tracker.WorldRoot;
        Assert.Equal(0, root.Position.Y, 4);
        Assert.Equal(-1.5f, root.Position.Z, 3); // 1.5 m ahead at 45° down from 1.5 m up
        Assert.Equal(0.5f, root.Position.X, 3);
        // The root's Z axis points back towards the device, which looks along negative Z at yaw 0.
        var facing = root.TransformDirection(Vector3.UnitZ);
        Assert.True(Vector3.Distance(facing, Vector3.UnitZ) < 1e-3f, $"root faces {facing}");

        // This view meets the floor about 0.87 m ahead, yet the root must not move once it is
        // found.
        camera.Device.Place(new Vector3(-1, 1.5f, 0.5f), 90, -60);
        Assert.False(tracker.Update(camera.Capture()));
        Assert.Equal(root, tracker.WorldRoot);
        tracker.Reset();
        Assert.False(tracker.IsFound);
    }

    [Theory]
    [InlineData(1.5f, -25f, false)]  // the line of sight meets the floor 3.2 m ahead: too far to place on
    [InlineData(1.5f, -40f, true)]   // 1.8 m ahead
    [InlineData(-1.6f, -50f, false)] // 1.3 m ahead, but 0.14 m from the front wall: no room to stand on
    public void The_floor_is_taken_only_within_reach_of_the_device_and_clear_of_the_walls(float z, float pitch, bool found)
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        var tracker = SurfaceTracker.ForRoom(camera.Room);
        camera.Device.Place(new Vector3(0, 1.5f, z), 0, pitch);
        Assert.Equal(found, tracker.Update(camera.Capture()));
        // Reach is measured along the floor from the point below the device, so height is left
        // out: the second case gives about 1.8 m.
        if (found) Assert.True(Vector2.Distance(new Vector2(tracker.WorldRoot.Position.X, tracker.WorldRoot.Position.Z), new Vector2(0, z)) <= SurfaceTracker.MaxReach);
    }

    [Fact]
    public void Only_the_virtual_camera_has_a_gyroscope_and_a_floor()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        camera.Device.Place(new Vector3(0, 1.5f, 0), 30, -50);
        var frame = camera.Capture();
        var gyroscope = new GyroscopeService(camera);
        Assert.True(gyroscope.IsPresent);
        // The device has not moved since the capture, so both rotations can be compared exactly.
        Assert.Equal(frame.DevicePose.Rotation, gyroscope.Attitude);
        Assert.False(SurfaceTracker.None.IsSupported);
        Assert.False(SurfaceTracker.None.Update(frame));
    }
}
