/*
 * Checks the recorder through the files it leaves behind: frames are appended, the recording is
 * stopped, and the result is probed with FFProbe and decoded with OpenCV. StopAsync is awaited
 * before anything opens the file, and its result is how a failed recording shows itself. The cases
 * cover plain textures, frames of the virtual camera, and recordings that cannot succeed.
 */
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Native;
using Framelink.Platform.Tests.Media;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Native;

public class Mp4RecorderTests
{
    [Fact]
    public async Task Records_the_appended_frames_into_an_mp4_that_plays_back()
    {
        using var dir = new TempFolder();
        var path = dir.File("clips/rec.mp4");
        var frame = new Texture(81, 60); // odd width: the encoder needs even sides
        using var recorder = new Mp4Recorder(path, 15);
        for (int i = 0; i < 10; i++)
        {
            // Red climbs from 0 to 0.9 in steps of 0.1, so the one reused texture differs from
            // frame to frame.
            frame.Fill(new Color(i / 10f, 0.5f, 0.2f));
            Assert.True(recorder.Append(frame));
        }

        var result = await recorder.StopAsync();

        Assert.Equal(RecordingResult.Done(path), result);
        Assert.Equal("h264", FFMpegCore.FFProbe.Analyse(path).PrimaryVideoStream!.CodecName);
        using var capture = new VideoCapture(path);
        Assert.True(capture.IsOpened());
        // The last argument is a number of decimal places: a rate of 14.96 rounds to 15.0 and
        // passes, 14.9 does not.
        Assert.Equal(15, capture.Fps, 1);
        Assert.Equal((80, 60), (capture.FrameWidth, capture.FrameHeight));
        int frames = 0;
        using var mat = new Mat();
        // Counts by decoding up to the end instead of asking the container for its frame count, so
        // a frame that cannot be decoded is missed here.
        while (capture.Read(mat) && !mat.Empty())
            frames++;
        Assert.Equal(10, frames);
        // A stopped recorder turns a frame down with false; it does not throw.
        Assert.False(recorder.Append(frame));
    }

    [Fact]
    public async Task A_recording_of_the_virtual_camera_decodes_as_H264_with_every_frame()
    {
        using var dir = new TempFolder();
        var path = dir.File("room.mp4");
        using var camera = new VirtualCamera(VirtualRoom.Create(new ListLogger()), new VirtualCameraOptions { Width = 320, Height = 240 }, new ListLogger());
        using var recorder = new Mp4Recorder(path, 30);
        for (int i = 0; i < 24; i++)
            Assert.True(recorder.Append(camera.Capture()));

        Assert.True((await recorder.StopAsync()).Succeeded);

        var video = FFMpegCore.FFProbe.Analyse(path).PrimaryVideoStream!;
        Assert.Equal(("h264", 320, 240), (video.CodecName, video.Width, video.Height));

        using var capture = new VideoCapture(path);
        int frames = 0;
        using var mat = new Mat();
        while (capture.Read(mat) && !mat.Empty())
            frames++;
        Assert.Equal(24, frames);
        Assert.Equal(30, capture.Fps, 1);
    }

    [Fact]
    public async Task Stopping_before_any_frame_or_writing_where_no_file_can_go_answers_an_error()
    {
        using var dir = new TempFolder();
        using var empty = new Mp4Recorder(dir.File("none.mp4"), 30);
        Assert.False((await empty.StopAsync()).Succeeded);

        // A regular file takes the name the folder would need, so the path below it cannot be
        // created whatever rights the test runs with.
        File.WriteAllText(dir.File("blocker"), "a file where a folder should be");
        using var blocked = new Mp4Recorder(dir.File("blocker/rec.mp4"), 30);
        // Append's answer is left unchecked; the failure has to come out of StopAsync, with a
        // text.
        blocked.Append(new Texture(16, 16));
        var result = await blocked.StopAsync();
        Assert.False(result.Succeeded);
        Assert.NotEmpty(result.Error);
    }
}
