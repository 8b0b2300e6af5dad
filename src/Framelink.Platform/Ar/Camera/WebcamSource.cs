using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Ar.Camera;

/// <summary>A webcam by its device index. Webcams carry no calibration, so the intrinsics come from a field of view.</summary>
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
            capture.Set(VideoCaptureProperties.FrameWidth, 640);
            capture.Set(VideoCaptureProperties.FrameHeight, 480);
        }
        return capture;
    }

    // A webcam that stops answering has gone away; trying again only floods the log.
    protected override bool OnReadFailed(VideoCapture capture) => false;
}
