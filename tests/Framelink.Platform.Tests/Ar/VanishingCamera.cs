using Framelink.Platform.Ar.Camera;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

/// <summary>Behaves like a webcam that is unplugged once the clip's frames are used up.</summary>
internal sealed class VanishingCamera(string path, ILogger logger) : CaptureCameraSource(60, logger)
{
    public override string Description => "test webcam";

    protected override VideoCapture? Open() => new(path);

    protected override bool OnReadFailed(VideoCapture capture) => false;
}
