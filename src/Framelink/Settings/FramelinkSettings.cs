namespace Framelink.Settings;

/// <summary>
/// Every setting of the app, bound by <see cref="SettingsLoader"/> from <c>appsettings.json</c>,
/// <c>FRAMELINK__</c> environment variables and the command line (later sources win). Property
/// names are the configuration keys.
/// </summary>
public sealed class FramelinkSettings
{
    /// <summary>Base address of the backend; empty starts the embedded backend on loopback.</summary>
    public string ApiHost { get; set; } = "";

    /// <summary>Picture search address; empty points it at <see cref="ApiHost"/>'s backend.</summary>
    public string SearchUrl { get; set; } = "";

    /// <summary>Recognized-target details address.</summary>
    public string InfoUrl { get; set; } = "";

    /// <summary>New target upload address.</summary>
    public string UploadUrl { get; set; } = "";

    /// <summary>Target update address.</summary>
    public string UpdateUrl { get; set; } = "";

    /// <summary>Content file upload address.</summary>
    public string FileUploadUrl { get; set; } = "";

    /// <summary>Content update address.</summary>
    public string ObjectUpdateUrl { get; set; } = "";

    public string ClientId { get; set; } = "urebpcnpaa";

    public string ClientSecret { get; set; } = "vrdqlomx";

    /// <summary>Link put into shared-target messages.</summary>
    public string ShareLink { get; set; } = "";

    /// <summary>"virtual", "webcam" or "webcam:N", or the path of a video file played as the camera.</summary>
    public string Camera { get; set; } = "virtual";

    /// <summary>Folder of pictures the virtual room hangs on its walls; empty hangs the backend's demo posters.</summary>
    public string Posters { get; set; } = "";

    /// <summary>Root folder of the app's state; empty uses the per-user default.</summary>
    public string StorageRoot { get; set; } = "";

    /// <summary>"en" or "ru".</summary>
    public string Language { get; set; } = "en";

    /// <summary>Horizontal field of view of a webcam, in degrees.</summary>
    public double WebcamFieldOfView { get; set; } = 60;

    /// <summary>Run without a window, on the manual clock.</summary>
    public bool Headless { get; set; }

    /// <summary>Stop after this many frames; null runs until closed.</summary>
    public int? Frames { get; set; }

    /// <summary>Write a picture of the last frame to this file.</summary>
    public string? Screenshot { get; set; }

    /// <summary>Run this automation script.</summary>
    public string? Script { get; set; }

    /// <summary>Send the sound to no device and write what played to this WAV file at exit.</summary>
    public string? RecordSound { get; set; }

    /// <summary>
    /// The longest a request waits for its answer to begin, then for each next piece of it, in seconds;
    /// null keeps the client's 100 s.
    /// </summary>
    public double? RequestTimeoutSeconds { get; set; }
}
