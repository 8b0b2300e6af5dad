namespace Framelink.Platform.Net;

/// <summary>
/// The process's one HTTP client, shared by every <see cref="WebRequest"/>. It keeps no cookies
/// and follows redirects; connections are pooled by the runtime, not by the app.
/// </summary>
public static class WebClient
{
    /// <summary>The longest a request may take before it ends as a connection error.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(100);

    internal static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = Timeout,
    };
}
