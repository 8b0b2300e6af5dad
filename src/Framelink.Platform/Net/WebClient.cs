namespace Framelink.Platform.Net;

/// <summary>
/// The process's one HTTP client, shared by every <see cref="WebRequest"/>. It keeps no cookies
/// and follows redirects; connections are pooled by the runtime, not by the app.
/// </summary>
public static class WebClient
{
    /// <summary>The limit a request starts with unless <see cref="Timeout"/> is changed.</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(100);

    static long timeoutTicks = DefaultTimeout.Ticks;

    /// <summary>
    /// The longest a request waits for anything: for its answer to begin (the request's own body
    /// sent meanwhile), then for each next piece of the answer's body. Past it the request ends as a
    /// connection error, so a server that stalls — before its answer or in the middle of it — never
    /// holds a request for ever. Read when a request is sent; a change applies to later requests.
    /// </summary>
    public static TimeSpan Timeout
    {
        get => TimeSpan.FromTicks(Interlocked.Read(ref timeoutTicks));
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(value, TimeSpan.Zero);
            Interlocked.Exchange(ref timeoutTicks, value.Ticks);
        }
    }

    // The limit is each request's own (WebRequest), since the client's would not cover reading the body.
    internal static readonly HttpClient Shared = new(new SocketsHttpHandler
    {
        UseCookies = false,
        AllowAutoRedirect = true,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    {
        Timeout = System.Threading.Timeout.InfiniteTimeSpan,
    };
}
