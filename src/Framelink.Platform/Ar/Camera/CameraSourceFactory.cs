using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Ar.Camera;

/// <summary>
/// Opens the camera the settings ask for. A webcam that does not answer, or a video that cannot be
/// played, falls back to the virtual room with a log line, so the app always has a camera image.
/// A webcam or a video is started to see that it opens (stop it until a screen needs it); the
/// virtual room's camera is returned stopped: it has nothing to find out by filming.
/// </summary>
public static class CameraSourceFactory
{
    public static ICameraSource Open(CameraSettings settings, ILoggerFactory loggers)
    {
        var logger = loggers.CreateLogger("Framelink.Camera");
        var source = settings.Source.Trim();
        if (source.Equals("virtual", StringComparison.OrdinalIgnoreCase))
            return OpenVirtual(settings, loggers);
        ICameraSource real;
        if (source.Length == 0 || source.StartsWith("webcam", StringComparison.OrdinalIgnoreCase))
        {
            int index = 0;
            if (source.Length > "webcam".Length && (source["webcam".Length] != ':' || !int.TryParse(source["webcam:".Length..], out index) || index < 0))
            {
                logger.LogWarning("Camera setting '{Source}' is not webcam:N with N a device number; using the virtual room.", source);
                return OpenVirtual(settings, loggers);
            }
            real = new WebcamSource(index, settings.HorizontalFovDegrees, loggers.CreateLogger<WebcamSource>());
        }
        else
            real = new VideoFileSource(source, settings.HorizontalFovDegrees, loggers.CreateLogger<VideoFileSource>());
        if (real.Start())
            return real;
        real.Dispose();
        logger.LogWarning("Falling back to the virtual room because the {Source} could not be opened.", real.Description);
        return OpenVirtual(settings, loggers);
    }

    private static VirtualCamera OpenVirtual(CameraSettings settings, ILoggerFactory loggers)
    {
        var room = VirtualRoom.Create(loggers.CreateLogger<VirtualRoom>());
        if (settings.PosterFolder.Length > 0)
            room.HangPicturesFrom(settings.PosterFolder);
        return new VirtualCamera(room, new VirtualCameraOptions(), loggers.CreateLogger<VirtualCamera>());
    }
}
