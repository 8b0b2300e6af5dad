/*
 * Drives the virtual device's keyboard, pointer and file-drop controls through a headless host.
 * Input is queued on the host and takes effect as Step advances frames, so each check follows
 * enough steps for the device's easing to settle. Key state carries over from one phase of a test
 * to the next.
 */
using System.Numerics;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Platform.Input;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

[Collection(ArCollection.Name)]
public sealed class VirtualDeviceControlsTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    [Fact]
    public void With_alt_held_keys_walk_and_a_drag_looks_and_without_it_nothing_moves()
    {
        var host = new HeadlessHost();
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        camera.Device.Place(new Vector3(0, 1.5f, 0), 0, 0);
        host.Scene.CreateNode("controls").AddComponent(new VirtualDeviceControls(camera));

        host.KeyDown(Key.W);
        host.Step(30);
        Assert.Equal(0, camera.Device.Pose.Position.Z, 4);

        // W is still down from the phase before, so adding Alt alone starts the walk. Alt is then
        // never released, which the drag below relies on.
        host.KeyDown(Key.LeftAlt);
        host.Step(30); // half a second at 1.2 m/s
        host.KeyUp(Key.W);
        // The extra second lets the eased position reach its goal of 0.6 m along -Z.
        host.Step(60);
        Assert.Equal(-0.6f, camera.Device.Pose.Position.Z, 1);

        host.PointerDown(new Vector2(100, 400));
        // This step lets the press register at its starting point before the pointer moves.
        host.Step();
        host.PointerMove(new Vector2(200, 450));
        host.Step(60);
        var forward = camera.Device.Pose.TransformDirection(-Vector3.UnitZ);
        // Yaw is zero along -Z and grows to the right; pitch is positive upwards.
        float yaw = MathF.Atan2(forward.X, -forward.Z) * 180 / MathF.PI, pitch = MathF.Asin(forward.Y) * 180 / MathF.PI;
        Assert.Equal(20, yaw, 0.5f);  // 100 px right at 0.2° a pixel
        Assert.Equal(10, pitch, 0.5f); // 50 px up
    }

    [Fact]
    public void A_picture_dropped_onto_the_window_is_hung_in_the_room()
    {
        var host = new HeadlessHost();
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        host.Scene.CreateNode("controls").AddComponent(new VirtualDeviceControls(camera));
        host.DropFile(fixture.WritePoster(61));
        host.Step();
        // The picture may be hung some time after the frame that took the drop, so the room is
        // polled, without further steps.
        Assert.True(SpinWait.SpinUntil(() => camera.Room.Pictures.Any(), TimeSpan.FromSeconds(10)));
        Assert.Equal("poster-61-480x640", camera.Room.Pictures.Single().Name);
    }
}
