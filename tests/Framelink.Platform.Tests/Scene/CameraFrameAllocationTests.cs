using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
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
    public void Applying_tracking_results_on_the_main_thread_allocates_nothing()
    {
        using var fixture = new ArFixture();
        var host = new HeadlessHost(540, 960);
        var room = VirtualRoom.Create(NullLogger.Instance);
        var path = fixture.WritePoster(23);
        var poster = room.HangPicture(path)!;
        using var camera = ArFixture.Camera(room);
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.1f, 10);
        camera.Device.Place(position, yaw, pitch);
        host.Scene.CreateNode("camera").AddComponent(new Camera3D { Aspect = (float)host.Width / host.Height });
        var session = host.Scene.CreateNode("session").AddComponent(new ArSession(camera));
        var tracker = host.Scene.CreateNode("ImageTracker").AddComponent(new ArImageTracker(session, new TrackerSettings(), NullLogger.Instance));
        var parent = host.Scene.CreateNode("content root");
        var targetNode = parent.AddChild("poster");
        targetNode.AddComponent(new ImageTarget(new ImageTargetDefinition(path, "poster", VirtualRoom.PictureWidth)));
        targetNode.AddChild("content");

        long sequence = 0;
        Func<bool> answered = () => tracker.Engine.FrameSequence >= Volatile.Read(ref sequence);
        // One camera frame, the tracker's answer to it (or a limit: the worker may drop one), one app frame.
        void Frame()
        {
            var frame = camera.Capture();
            Volatile.Write(ref sequence, frame.Sequence);
            frame.Release();
            SpinWait.SpinUntil(answered, TimeSpan.FromSeconds(5));
            host.Step();
        }
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!targetNode.ActiveSelf)
        {
            Assert.True(clock.Elapsed < Limit, "the poster was never tracked");
            Frame();
        }
        for (int i = 0; i < 10; i++)
            Frame();

        var allocated = Steady(() => camera.FrameArraysMade, () =>
        {
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 30; i++)
                Frame();
            return GC.GetAllocatedBytesForCurrentThread() - before;
        });
        Assert.True(targetNode.ActiveSelf, "the poster was lost while measuring");
        Assert.True(allocated == 0, $"{allocated} bytes on the main thread in 30 tracked frames ({allocated / 30.0:0.#} a frame)");
    }

    [Fact]
    public void A_running_virtual_camera_allocates_nothing_on_its_thread()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(NullLogger.Instance));
        camera.RequestDisplaySize(1280, 960);
        AssertSteadyCaptureThread(camera, () => camera.FrameArraysMade);
    }

    [Fact]
    public void A_video_played_as_the_camera_allocates_nothing_on_its_thread()
    {
        using var dir = new TempFolder();
        // Longer than the measurement: the read that finds the end of the file (once a loop, not a
        // frame) allocates a few bytes inside OpenCvSharp.
        var clip = VideoFixtures.WriteCountingVideo(dir.File("count.mp4"), 150, fps: 60, width: 96, height: 64);
        using var camera = new VideoFileSource(clip, 60, NullLogger.Instance);
        AssertSteadyCaptureThread(camera, () => camera.FrameArraysMade);
    }

    /// <summary>
    /// Starts the source and, with a reader taking and letting go of every newest frame as the
    /// screen does, compares what its thread has allocated over 40 frames once it is warm.
    /// </summary>
    private static void AssertSteadyCaptureThread(CameraSourceBase camera, Func<int> framesMade)
    {
        ICameraSource source = camera;
        Assert.True(camera.Start());
        long Frames() => camera.LatestFrame?.Sequence ?? 0;
        void RunUntil(long sequence) =>
            Assert.True(SpinWait.SpinUntil(() => { source.HoldLatest()?.Release(); return Frames() >= sequence; }, Limit), $"the camera stopped at frame {Frames()}");

        RunUntil(5);
        // A reader's hold across two frames: the most the pool needs with one reader.
        var held = source.HoldLatest()!;
        RunUntil(held.Sequence + 2);
        held.Release();
        RunUntil(Frames() + 5);
        var allocated = Steady(framesMade, () =>
        {
            long before = camera.CaptureThreadAllocatedBytes;
            RunUntil(Frames() + 40);
            return camera.CaptureThreadAllocatedBytes - before;
        });
        Assert.True(allocated == 0, $"{allocated} bytes on the capture thread in about 40 frames");
    }

    /// <summary>
    /// What <paramref name="measure"/> finds over a span in which the pool made no frame: a frame
    /// the pool makes is warming up (a reader held more frames at once than before), not steady
    /// state, and a machine under load may first do so late. Three tries.
    /// </summary>
    private static long Steady(Func<int> framesMade, Func<long> measure)
    {
        long allocated = 0;
        for (int attempt = 0; attempt < 3; attempt++)
        {
            int made = framesMade();
            allocated = measure();
            if (framesMade() == made)
                return allocated;
        }
        return allocated;
    }
}
