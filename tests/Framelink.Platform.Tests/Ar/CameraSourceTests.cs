/*
 * Exercises the camera sources end to end: video playback, a camera that goes away, the fallback
 * to the virtual room, the torch, repeatable rendering, copying into a texture and shrinking for
 * the tracker. Clips are rendered on demand: WriteClip films a VirtualCamera into the fixture's
 * folder, and the source under test then opens that file. A started source delivers frames on its
 * own, so the playback tests wait on LatestFrame or IsRunning, while tests that compare pixels
 * take a frame directly from Capture or FromMat.
 */
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Framelink.Platform.Tests.Ar;

[Collection(ArCollection.Name)]
public sealed class CameraSourceTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    /// <summary>
    /// Upper bound for each SpinUntil. The wait ends as soon as its condition holds, so a long
    /// limit costs time only when a test is about to fail.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void A_video_file_plays_as_the_camera_and_starts_over_when_it_ends()
    {
        var path = WriteClip("loop.mp4", frames: 6);
        using var source = new VideoFileSource(path, 60, new ListLogger());
        Assert.True(source.Start());
        Assert.Equal((320, 240), (source.Intrinsics.Width, source.Intrinsics.Height));
        // Half the width over the tangent of half the horizontal field of view: 320 pixels and 60
        // degrees give 160 / tan(30°), about 277.13.
        Assert.Equal(160 / Math.Tan(Math.PI / 6), source.Intrinsics.Fx, 6);
        Assert.False(source.HasGyroscope);
        // Six frames in the file; more than twice that means it looped.
        Assert.True(SpinWait.SpinUntil(() => source.LatestFrame?.Sequence > 14, Limit), $"stuck at frame {source.LatestFrame?.Sequence}");
        Assert.True(source.IsRunning);
    }

    [Fact]
    public void A_camera_that_goes_away_mid_run_stops_with_a_log_line_and_keeps_its_last_frame()
    {
        var path = WriteClip("unplugged.mp4", frames: 4);
        var logger = new ListLogger();
        using var source = new VanishingCamera(path, logger);
        var arrived = 0;
        source.FrameArrived += _ => Interlocked.Increment(ref arrived);
        Assert.True(source.Start());
        // Wait for the stop first: the event count and the log are only final once the source no
        // longer runs.
        Assert.True(SpinWait.SpinUntil(() => !source.IsRunning, Limit));
        Assert.NotNull(source.LatestFrame);
        // The clip has four frames; the range lets one of them arrive without being counted.
        Assert.InRange(Volatile.Read(ref arrived), 3, 4);
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains("stopped delivering"));
    }

    /// <summary>
    /// Three ways to fail: a camera index that is not expected to exist on the test machine, an
    /// index that is not a number, and a missing file.
    /// </summary>
    [Theory]
    [InlineData("webcam:9")]
    [InlineData("webcam:x")]
    [InlineData("/nowhere/clip.mp4")]
    public void A_camera_that_cannot_be_opened_falls_back_to_the_virtual_room_with_a_log_line(string setting)
    {
        var logger = new ListLogger();
        // The factory is handed over in place of a logger, so the provider routes whatever
        // category is asked for into the one list the test reads.
        using var factory = LoggerFactory.Create(b => b.AddProvider(new SingleLoggerProvider(logger)));
        using var source = CameraSourceFactory.Open(new CameraSettings { Source = setting }, factory);
        Assert.IsType<VirtualCamera>(source);
        Assert.True(source.HasGyroscope);
        Assert.False(source.IsRunning); // it films once a screen needs it
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Warning);
    }

    [Fact]
    public void The_torch_lights_the_virtual_room_and_elsewhere_says_once_that_there_is_none()
    {
        using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger()));
        // Fixed light without noise leaves the torch as the only change between the two captures.
        camera.FixedLight = new RoomLight { NoiseSigma = 0 };
        double dark = MeanGrey(camera.Capture());
        camera.SetTorch(true);
        double lit = MeanGrey(camera.Capture());
        Assert.True(lit > dark * 1.2, $"torch on {lit:F1}, off {dark:F1}");

        var logger = new ListLogger();
        using var video = new VideoFileSource(WriteClip("torch.mp4", 2), 60, logger);
        video.SetTorch(true);
        video.SetTorch(false);
        video.SetTorch(true);
        // Switched on, off and on again, yet one line: the second switching on must not repeat the
        // message.
        Assert.Single(logger.Entries, e => e.Message.Contains("no torch"));
    }

    [Fact]
    public void The_virtual_room_gives_the_same_pixels_for_the_same_pose_and_frame()
    {
        // Each call builds its own room and camera, so both captures are a first frame. Two
        // captures from one camera would differ, because the noise changes with the frame.
        byte[] Render()
        {
            using var camera = ArFixture.Camera(VirtualRoom.Create(new ListLogger(), seed: 3));
            camera.Device.Place(new System.Numerics.Vector3(0.4f, 1.3f, 0.2f), 25, -30);
            return camera.Capture().Pixels;
        }
        Assert.Equal(Render(), Render());
    }

    [Fact]
    public void A_frame_copies_into_a_texture_as_rgba_rows_top_first()
    {
        using var image = new Mat(2, 3, MatType.CV_8UC3, new Scalar(10, 20, 30)); // blue, green, red
        // Set takes row, then column, so this marks the bottom right pixel, which tells top-first
        // rows from flipped ones.
        image.Set(1, 2, new Vec3b(200, 100, 50));
        var frame = CameraFrame.FromMat(image, 1, TimeSpan.Zero, CameraIntrinsics.FromHorizontalFov(3, 2, 60), Pose.Identity);
        // Starts at another size than the frame, so the copy has to resize the texture as well as
        // fill it.
        var texture = new Texture(1, 1);
        int version = texture.Version;
        frame.CopyTo(texture);
        Assert.Equal((3, 2), (texture.Width, texture.Height));
        Assert.True(texture.Version > version);
        Assert.Equal(new byte[] { 30, 20, 10, 255 }, texture.Pixels[..4]);
        // Row 1, column 2 of a three pixel wide image at four bytes a pixel: offset 20, the last
        // four of 24 bytes. With rows flipped the marked pixel would be at offset 8.
        int last = (1 * 3 + 2) * 4;
        Assert.Equal(new byte[] { 50, 100, 200, 255 }, texture.Pixels[last..(last + 4)]);
    }

    /// <summary>
    /// Average brightness from 0 to 255. The grey image has one channel, so only Val0 of the result
    /// carries a value.
    /// </summary>
    private static double MeanGrey(CameraFrame frame)
    {
        using var gray = frame.ToGray();
        return Cv2.Mean(gray).Val0;
    }

    /// <summary>A short clip of the virtual room, written as the camera would record it.</summary>
    // A capture source that hands the tracker half of each picture's width, as a webcam opened at its largest mode does.
    private sealed class ShrinkingSource(string path) : CaptureCameraSource(60, new ListLogger())
    {
        public override string Description => "shrinking clip";
        protected override int? TrackerWidth => 160;
        protected override VideoCapture? Open() => new(path);
        protected override bool OnReadFailed(VideoCapture capture) => false;
    }

    [Fact]
    public void A_picture_wider_than_the_tracker_takes_is_shrunk_for_it_and_shown_whole()
    {
        using var source = new ShrinkingSource(WriteClip("wide.mp4", 3));
        Assert.True(source.Start());
        // Read without waiting: Start must already have delivered the first frame when it returns.
        var frame = source.LatestFrame!;

        Assert.Equal((160, 120), (frame.Width, frame.Height));
        Assert.Equal((320, 240), (frame.Display!.Width, frame.Display.Height));
        // Focal length is counted in pixels, so it halves with the width, from about 277.1 at 320
        // to 138.6 at 160.
        Assert.Equal(frame.Display.Intrinsics.Fx / 2, frame.Intrinsics.Fx, 6);
    }

    /// <summary>
    /// Returns only after the writer is disposed, so the file is complete when a source opens it.
    /// Names must differ between tests, as they share the fixture's folder. The camera and the
    /// writer must agree on 320 by 240, since OpenCV does not write frames of another size.
    /// </summary>
    private string WriteClip(string name, int frames)
    {
        var path = Path.Combine(fixture.Folder, name);
        using var camera = new VirtualCamera(VirtualRoom.Create(new ListLogger()), new VirtualCameraOptions { Width = 320, Height = 240 }, new ListLogger());
        using var writer = new VideoWriter(path, FourCC.MP4V, 30, new Size(320, 240));
        // OpenCV reports a missing codec here instead of throwing; without the check the failure
        // would only show later, as a clip that cannot be read.
        Assert.True(writer.IsOpened());
        for (int i = 0; i < frames; i++)
        {
            // Look sets a goal and Step eases the device towards it, so both come before the
            // capture.
            camera.Device.Look(3, 0);
            camera.Device.Step(0.2);
            using var image = camera.Capture().ToBgrMat();
            writer.Write(image);
        }
        return path;
    }

    private sealed class SingleLoggerProvider(ILogger logger) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => logger;
        public void Dispose() { }
    }
}
