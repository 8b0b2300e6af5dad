/*
 * Checks that CameraRecorder turns camera pictures into a video file and answers through a
 * callback, with a fixed texture, a clip played as a camera and the virtual room as sources. The
 * tests step a headless scene by hand until the answer arrives, then open the file with OpenCV to
 * check its size and frame count. Real cameras deliver from worker threads, so those tests first
 * wait for a frame before they build the recorder.
 */
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Native;
using Framelink.Platform.Tests.Media;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Native;

public class CameraRecorderTests
{
    // Ceilings, not measurements: a camera's first frame and the encoder's answer come from worker
    // threads, which a loaded machine may hold back for seconds. The recordings' lengths follow the
    // scene's manual clock and stay exact.
    const int FirstFrameLimitMs = 30_000, AnswerLimitMs = 60_000;

    [Fact]
    public void Records_the_camera_for_its_duration_and_answers_the_files_path_on_the_main_thread()
    {
        using var dir = new TempFolder();
        var host = new HeadlessHost();
        var camera = new Texture(64, 48);
        camera.Fill(new Color(0.2f, 0.4f, 0.8f));
        var recorder = host.Scene.CreateNode("camera").AddComponent(new CameraRecorder
        {
            FrameSource = () => camera, OutputFolder = dir.Path, Duration = 0.5f, FrameRate = 30,
        });
        host.Step();
        (string Error, string Path, int Thread)? answer = null;

        recorder.Record((error, path) => answer = (error, path, Environment.CurrentManagedThreadId));
        // SpinUntil evaluates its condition on the calling thread, so Step runs on the test's own
        // thread. A callback raised from within Step therefore carries this thread's id, which the
        // check below compares.
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return answer is not null; }, AnswerLimitMs));

        Assert.Equal("", answer!.Value.Error);
        Assert.Equal(Environment.CurrentManagedThreadId, answer.Value.Thread);
        Assert.Equal(dir.Path, Path.GetDirectoryName(answer.Value.Path));
        using var capture = new VideoCapture(answer.Value.Path);
        // Half a second at 30 frames a second is 15 frames; one more is allowed at the boundary.
        Assert.InRange(capture.FrameCount, 15, 16);
        Assert.False(recorder.IsRecording);
    }

    [Fact]
    public void Records_a_running_camera_source()
    {
        using var dir = new TempFolder();
        var clip = VideoFixtures.WriteCountingVideo(dir.File("camera.mp4"), 30, fps: 30, width: 96, height: 64);
        using var camera = new VideoFileSource(clip, 60, NullLogger.Instance);
        Assert.True(camera.Start());
        // Start returns before a frame has to exist, so the test waits for one to make sure that
        // recording has something to take from its beginning.
        Assert.True(SpinWait.SpinUntil(() => camera.LatestFrame is not null, FirstFrameLimitMs));
        var host = new HeadlessHost();
        var recorder = host.Scene.CreateNode("camera").AddComponent(new CameraRecorder { Camera = camera, OutputFolder = dir.Path, Duration = 0.3f });
        host.Step();
        string? path = null;

        // Folds both outcomes into one string, so an error ends the wait as well and then shows up
        // as a file that cannot be opened, not as a timeout.
        recorder.Record((error, p) => path = error.Length == 0 ? p : "failed: " + error);
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return path is not null; }, AnswerLimitMs));

        using var capture = new VideoCapture(path!);
        Assert.Equal((96, 64), (capture.FrameWidth, capture.FrameHeight));
        // FrameRate is left at its default here; 9 or 10 frames in 0.3 s correspond to 30 a
        // second.
        Assert.InRange(capture.FrameCount, 9, 10);
    }

    [Fact]
    public void Records_the_virtual_camera_whose_frame_pixels_are_pooled()
    {
        using var dir = new TempFolder();
        using var camera = new Framelink.Platform.Ar.Virtual.VirtualCamera(Framelink.Platform.Ar.Virtual.VirtualRoom.Create(NullLogger.Instance),
            new Framelink.Platform.Ar.Virtual.VirtualCameraOptions(), NullLogger.Instance);
        camera.RequestDisplaySize(1280, 960);
        Assert.True(camera.Start());
        Assert.True(SpinWait.SpinUntil(() => camera.LatestFrame is not null, FirstFrameLimitMs));
        // Guards the point of the test: pooled pixels can be reused for a later frame, so a
        // recorder that reads them too late would film mixed pictures. With unpooled frames the
        // test would pass without proving that.
        Assert.True(camera.LatestFrame!.IsPooled);
        var host = new HeadlessHost();
        var recorder = host.Scene.CreateNode("camera").AddComponent(new CameraRecorder { Camera = camera, OutputFolder = dir.Path, Duration = 0.3f });
        host.Step();
        string? path = null;

        recorder.Record((error, p) => path = error.Length == 0 ? p : "failed: " + error);
        Assert.True(SpinWait.SpinUntil(() => { host.Step(); return path is not null; }, AnswerLimitMs));

        using var capture = new VideoCapture(path!);
        // Half the requested display size in both directions.
        Assert.Equal((640, 480), (capture.FrameWidth, capture.FrameHeight));
        Assert.InRange(capture.FrameCount, 9, 10);
        using var picture = new Mat();
        Assert.True(capture.Read(picture));
        // The room as filmed (walls about 200 grey), not a picture torn by frames written over it.
        Assert.InRange(Cv2.Mean(picture).Val0, 40, 230);
    }

    [Fact]
    public void Without_a_camera_the_answer_is_an_error_text()
    {
        var host = new HeadlessHost();
        var recorder = host.Scene.CreateNode("camera").AddComponent<CameraRecorder>();
        string? error = null;
        // No step follows, so the error has to be answered before Record returns.
        recorder.Record((e, _) => error = e);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
