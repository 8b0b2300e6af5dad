/*
 * Checks that sensor noise depends on its seed alone: it must come out identical after the
 * renderer's caches are released, and differ for another seed.
 */
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

public sealed class RoomRendererTests
{
    [Fact]
    public void Noise_let_go_of_while_the_camera_rests_comes_back_the_same()
    {
        var room = VirtualRoom.Create(NullLogger.Instance);
        using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
        var light = new RoomLight { NoiseSigma = 6.0 };
        using var renderer = new RoomRenderer();
        using var before = renderer.Render(room.Planes, camera.Device.Pose, camera.Intrinsics, light, noiseSeed: 3);
        // The only thing that differs between the first two renders; pose, light and seed are the
        // same.
        renderer.ReleaseCaches();
        using var after = renderer.Render(room.Planes, camera.Device.Pose, camera.Intrinsics, light, noiseSeed: 3);
        using var other = renderer.Render(room.Planes, camera.Device.Pose, camera.Intrinsics, light, noiseSeed: 2);

        // The INF norm is the largest difference in any pixel channel, so 0 means identical
        // images.
        Assert.Equal(0, Cv2.Norm(before, after, NormTypes.INF));
        // The noise is really there: another tile gives other pixels.
        Assert.True(Cv2.Norm(before, other, NormTypes.INF) > 0);
    }
}
