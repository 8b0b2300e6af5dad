using Framelink.Platform.Net;

namespace Framelink.Backend;

/// <summary>
/// The two kinds of backend request. Sign-in requests ("/signup/request", "/signup/confirm",
/// "/oauth2/token") are form-encoded POSTs without an authorization header. Every other call is
/// authorized: its "Authorization" header is set by <see cref="SendAuthorized"/> from the token
/// held at that moment ("Bearer " and nothing after it while no token is held).
/// </summary>
public static class BackendRequest
{
    public const string AuthorizationHeader = "Authorization";

    /// <summary>Reads the access token held now; the app sets it to its sign-in state (no token until then).</summary>
    public static Func<string?> TokenSource { get; set; } = () => null;

    /// <summary>A sign-in request, ready to send; fields go in the order they were added to the form.</summary>
    public static WebRequest SignIn(string url, WebForm form) => WebRequest.Post(url, form);

    /// <summary>An authorized POST; no form or an empty one sends an empty form-encoded body.</summary>
    public static WebRequest AuthorizedPost(string url, WebForm? form = null) => WebRequest.Post(url, form);

    /// <summary>An authorized GET of a picture or content file.</summary>
    public static WebRequest AuthorizedGet(string url) => WebRequest.Get(url);

    /// <summary>Sets the bearer header from the access token held now (<see cref="TokenSource"/>) and sends.</summary>
    public static WebRequest SendAuthorized(WebRequest request)
    {
        request.SetRequestHeader(AuthorizationHeader, "Bearer " + (TokenSource() ?? ""));
        return request.Send();
    }
}
