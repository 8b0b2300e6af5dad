using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Media;
using Framelink.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Tests.Ar;

/// <summary>The virtual camera's frames come from a pool: held frames keep their pixels, released ones are used again.</summary>
public sealed class CameraFramePoolTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_held_frame_keeps_its_pixels_while_the_camera_films_on_and_a_running_camera_makes_no_new_arrays()
    {
        using var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        camera.RequestDisplaySize(1280, 960);
        ICameraSource source = camera;
        Assert.True(camera.Start());
        Assert.True(SpinWait.SpinUntil(() => camera.LatestFrame?.Sequence > 3, Limit));

        var held = source.HoldLatest()!;
        var pixels = (byte[])held.Pixels.Clone();
        var display = (byte[])held.Display!.Pixels.Clone();
        long from = held.Sequence;
        Assert.True(SpinWait.SpinUntil(() => camera.LatestFrame!.Sequence > from + 15, Limit));
        // The room's noise differs frame to frame, so an array written over by a later frame would show.
        Assert.Equal(pixels, held.Pixels);
        Assert.Equal(display, held.Display.Pixels);
        held.Release();

        // Steady state: frames keep coming, with a reader holding each newest one for a moment, and no new arrays.
        int made = camera.FrameArraysMade;
        long at = camera.LatestFrame!.Sequence;
        Assert.True(SpinWait.SpinUntil(() => { source.HoldLatest()!.Release(); return camera.LatestFrame!.Sequence > at + 30; }, Limit));
        Assert.Equal(made, camera.FrameArraysMade);
    }

    [Fact]
    public void A_video_played_as_the_camera_gives_pooled_frames_and_a_held_one_keeps_its_pixels()
    {
        using var dir = new TempFolder();
        var clip = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 60, fps: 30, width: 96, height: 64);
        using var camera = new VideoFileSource(clip, 60, NullLogger.Instance);
        ICameraSource source = camera;
        Assert.True(camera.Start());
        Assert.True(SpinWait.SpinUntil(() => camera.LatestFrame?.Sequence > 3, Limit));

        var held = source.HoldLatest()!;
        Assert.True(held.IsPooled);
        var pixels = (byte[])held.Pixels.Clone();
        long from = held.Sequence;
        // The counting video changes every frame, so an array written over by a later frame would show.
        Assert.True(SpinWait.SpinUntil(() => { source.HoldLatest()!.Release(); return camera.LatestFrame!.Sequence > from + 15; }, Limit));
        Assert.Equal(pixels, held.Pixels);
        held.Release();
    }

    [Fact]
    public void The_first_frame_of_a_size_brings_every_frame_the_camera_screen_holds_at_once()
    {
        using var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        camera.RequestDisplaySize(1280, 960);
        var held = new List<CameraFrame> { camera.Capture() };
        int made = camera.FrameArraysMade;
        Assert.Equal(2 * CameraFramePool.InFlight, made); // the tracking size and the display size
        // Every holder with a frame of its own, the last one just written: the pool does not grow.
        while (held.Count < CameraFramePool.InFlight)
            held.Add(camera.Capture());
        Assert.Equal(held.Count, held.Distinct().Count());
        Assert.Equal(made, camera.FrameArraysMade);
        foreach (var frame in held)
            frame.Release();
    }

    [Fact]
    public void Releasing_a_frame_more_often_than_it_was_held_is_an_error()
    {
        using var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        var frame = camera.Capture();
        frame.Release();
        camera.Capture(); // the camera lets go of the frame before: its last hold
        Assert.Throws<InvalidOperationException>(frame.Release);
    }

}
