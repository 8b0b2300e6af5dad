using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// A webcam by its device index, opened at its largest mode: the screen shows that picture, the
/// tracker gets it shrunk to 640 wide. Webcams carry no calibration, so the intrinsics come from a
/// field of view.
/// </summary>
public sealed class WebcamSource(int index, double horizontalFovDegrees, ILogger logger)
    : CaptureCameraSource(horizontalFovDegrees, logger)
{
    public int Index { get; } = index;

    public override string Description => $"webcam {Index}";

    protected override VideoCapture? Open()
    {
        var capture = new VideoCapture(Index, VideoCaptureAPIs.ANY);
        if (capture.IsOpened())
        {
            // Compressed frames keep a large mode at a full frame rate; asking for more than any
            // camera offers gets its largest mode.
            capture.Set(VideoCaptureProperties.FourCC, VideoWriter.FourCC('M', 'J', 'P', 'G'));
            capture.Set(VideoCaptureProperties.FrameWidth, 4096);
            capture.Set(VideoCaptureProperties.FrameHeight, 3072);
        }
        return capture;
    }

    protected override int? TrackerWidth => 640;

    // A webcam that stops answering has gone away; trying again only floods the log.
    protected override bool OnReadFailed(VideoCapture capture) => false;
}
