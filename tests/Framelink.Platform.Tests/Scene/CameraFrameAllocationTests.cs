using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.Ar;
using Framelink.Platform.Tests.Media;
using Framelink.Tests.Support;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Tests.Scene;

/// <summary>
/// A camera frame in steady state allocates nothing on the threads it passes through: the virtual
/// room's renderer keeps its images, masks and OpenCV arguments; frames come back from the pool
/// whole (object, pixels, header); the hand-off to the main thread and the copy into the camera
/// texture reuse theirs. (The tracker's worker is measured by the tracker's own tests.)
/// </summary>
public class CameraFrameAllocationTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(30);

    [Fact]
    public void Rendering_camera_frames_and_showing_them_in_steady_state_allocates_nothing()
    {
        var host = new HeadlessHost(540, 960);
        using var camera = ArFixture.Camera(VirtualRoom.Create(NullLogger.Instance));
        using var picture = ProceduralPictures.Poster(11, 480, 640);
        var poster = camera.Room.HangPicture(picture, "allocation")!;
        camera.RequestDisplaySize(1280, 960);
        host.Scene.CreateNode("camera").AddComponent(new Camera3D { Aspect = (float)host.Width / host.Height });
        var session = host.Scene.CreateNode("session").AddComponent(new ArSession(camera));
        // Views that draw different planes in different orders, one so close that the lens cuts the
        // poster (a clipped polygon of another corner count); the room's drifting light and a torch.
        var views = new[] { ArFixture.ViewOf(poster, 1.2f, 0), ArFixture.ViewOf(poster, 0.12f, 55), ArFixture.ViewOf(poster, 3f, -30, 20) };
        void Frames(int rounds)
        {
            for (int r = 0; r < rounds; r++)
                foreach (var (position, yaw, pitch) in views)
                {
                    camera.Device.Place(position, yaw, pitch);
                    camera.FixedLight = r % 2 == 1 ? new RoomLight { Torch = true, BlurSigma = 1 } : null;
                    camera.Capture().Release();
                    host.Step(); // the frame is shown: copied into the camera texture
                }
        }
        Frames(2); // the first frames of each size fill the pool, the renderer's images and the texture

        long shown = session.DisplayedFrame!.Sequence;
        var before = GC.GetAllocatedBytesForCurrentThread();
        Frames(10);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(shown + 10 * views.Length, session.DisplayedFrame!.Sequence);
        Assert.True(allocated == 0, $"{allocated} bytes in {10 * views.Length} camera frames ({allocated / (10.0 * views.Length):0.#} a frame)");
    }

    [Fact]
    public void A_running_virtual_camera_allocates_nothing_on_its_thread()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(NullLogger.Instance));
        camera.RequestDisplaySize(1280, 960);
        AssertSteadyCaptureThread(camera);
    }

    [Fact]
    public void A_video_played_as_the_camera_allocates_nothing_on_its_thread()
    {
        using var dir = new TempFolder();
        // Longer than the measurement: the read that finds the end of the file (once a loop, not a
        // frame) allocates a few bytes inside OpenCvSharp.
        var clip = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 150, fps: 60, width: 96, height: 64);
        using var camera = new VideoFileSource(clip, 60, NullLogger.Instance);
        AssertSteadyCaptureThread(camera);
    }

    /// <summary>
    /// Starts the source and, with a reader taking and letting go of every newest frame as the
    /// screen does, compares what its thread has allocated over 40 frames once it is warm.
    /// </summary>
    private static void AssertSteadyCaptureThread(CameraSourceBase camera)
    {
        ICameraSource source = camera;
        Assert.True(camera.Start());
        long Frames() => camera.LatestFrame?.Sequence ?? 0;
        void RunUntil(long sequence) =>
            Assert.True(SpinWait.SpinUntil(() => { source.HoldLatest()?.Release(); return Frames() >= sequence; }, Limit), $"the camera stopped at frame {Frames()}");

        RunUntil(15);
        long from = Frames();
        long before = camera.CaptureThreadAllocatedBytes;
        RunUntil(from + 40);
        long allocated = camera.CaptureThreadAllocatedBytes - before;
        Assert.True(allocated == 0, $"{allocated} bytes on the capture thread in about 40 frames");
    }
}
