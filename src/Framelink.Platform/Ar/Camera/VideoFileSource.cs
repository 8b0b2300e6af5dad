using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A video file played as the camera, from the start again when it ends, at the file's frame rate
/// (30 frames a second when the file does not say).
/// </summary>
public sealed class VideoFileSource(string path, double horizontalFovDegrees, ILogger logger)
    : CaptureCameraSource(horizontalFovDegrees, logger)
{
    private double frameSeconds = 1.0 / 30;
    private int failedRewinds;

    public string Path { get; } = path;

    public override string Description => $"video {System.IO.Path.GetFileName(Path)}";

    protected override VideoCapture? Open()
    {
        if (!File.Exists(Path))
            return null;
        var capture = new VideoCapture(Path);
        double fps = capture.IsOpened() ? capture.Fps : 0;
        if (fps is > 1 and < 240)
            frameSeconds = 1.0 / fps;
        return capture;
    }

    protected override bool OnReadFailed(VideoCapture capture)
    {
        // End of file: rewind. A file that gives nothing even right after a rewind is broken.
        if (++failedRewinds > 2)
            return false;
        return capture.Set(VideoCaptureProperties.PosFrames, 0) || capture.Set(VideoCaptureProperties.PosMsec, 0);
    }

    protected override void Pace(VideoCapture capture, TimeSpan sinceLastFrame)
    {
        failedRewinds = 0;
        var wait = TimeSpan.FromSeconds(frameSeconds) - sinceLastFrame;
        if (wait > TimeSpan.Zero)
            Thread.Sleep(wait);
    }
}
