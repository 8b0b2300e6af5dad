namespace Framelink.Platform.Ar.Camera;

/// <summary>Which camera to open and how, as the settings and the <c>--camera</c> option give it.</summary>
public sealed record CameraSettings
{
    /// <summary>"virtual", "webcam" or "webcam:N", or the path of a video file. Empty means: a webcam if one answers, else the virtual room.</summary>
    public string Source { get; init; } = "";

    /// <summary>Field of view across the image of a webcam or video, which carry no calibration of their own.</summary>
    public double HorizontalFovDegrees { get; init; } = 60;

    /// <summary>Folder of pictures hung on the virtual room's walls (none when empty or missing).</summary>
    public string PosterFolder { get; init; } = "";
}
