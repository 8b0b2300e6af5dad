using Framelink.Settings;

namespace Framelink;

/// <summary>
/// Where the app's backend calls go: the API host's origin and the six whole addresses of the
/// picture search, recognized-target details and uploads. <see cref="LatestCode"/> is set only
/// when the backend runs inside this process (its outbox can be read).
/// </summary>
public sealed record BackendAddresses(
    string BaseUrl, string SearchUrl, string InfoUrl, string UploadUrl, string UpdateUrl, string FileUploadUrl, string ObjectUpdateUrl)
{
    /// <summary>The newest sign-in code mailed to an address, from the embedded backend's outbox.</summary>
    public Func<string, string?>? LatestCode { get; init; }

    /// <summary>The embedded backend's demo posters, which the virtual room hangs on its walls; empty otherwise.</summary>
    public string DemoPosterFolder { get; init; } = "";

    /// <summary>From the settings: an address left empty is the companion backend's path on the API host.</summary>
    public static BackendAddresses FromSettings(FramelinkSettings s)
    {
        var origin = s.ApiHost.TrimEnd('/');
        string Or(string value, string path) => string.IsNullOrWhiteSpace(value) ? origin + path : value;
        return new BackendAddresses(origin,
            Or(s.SearchUrl, "/search/image"), Or(s.InfoUrl, "/search/info"), Or(s.UploadUrl, "/target/upload"),
            Or(s.UpdateUrl, "/target/update"), Or(s.FileUploadUrl, "/target/object/upload"), Or(s.ObjectUpdateUrl, "/target/object/update"));
    }
}
