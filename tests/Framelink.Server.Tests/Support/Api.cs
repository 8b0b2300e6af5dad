/*
 * Sends form posts and GETs to a server and hands back the replies for a test to check. Both
 * PostAsync overloads go through SendAsync, which picks the body encoding, adds the token and
 * reads the whole reply into an Answer, whose assertions can be chained. GetAsync shares the token
 * step but returns raw bytes. Instances share one static HttpClient unless Client is set at
 * creation.
 */
using System.Net.Http.Headers;
using System.Text.Json;

namespace Framelink.Server.Tests.Support;

public sealed record Answer(int Status, string Body)
{
    /// <summary>
    /// Parses the body afresh on each access and throws when it is not JSON.
    /// </summary>
    public JsonElement Json => JsonDocument.Parse(Body).RootElement;
    public JsonElement Data => Json.GetProperty("data");
    public string ResultStatus => Json.GetProperty("resultStatus").GetString()!;
    public string FirstMessage => Json.GetProperty("validationErrors")[0].GetProperty("message").GetString()!;

    /// <summary>
    /// The status is checked first, so a reply that is not JSON fails with its status and body
    /// shown instead of a parse error.
    /// </summary>
    public Answer AssertSuccess()
    {
        Assert.True(Status == 200, $"status {Status}: {Body}");
        Assert.NotEqual("error", ResultStatus);
        return this;
    }

    /// <summary>
    /// A refusal still arrives as HTTP 200; the error shows only in the body's resultStatus. The
    /// optional text is sought in the first message alone, ignoring case.
    /// </summary>
    public Answer AssertRefused(string? containing = null)
    {
        Assert.True(Status == 200, $"status {Status}: {Body}");
        Assert.Equal("error", ResultStatus);
        if (containing is not null) Assert.Contains(containing, FirstMessage, StringComparison.OrdinalIgnoreCase);
        return this;
    }
}

public sealed record FilePart(string Field, byte[] Bytes, string FileName, string ContentType);

/// <summary>A client that sends the requests the way the app does.</summary>
public sealed class Api(string baseUrl, string? accessToken)
{
    private static readonly HttpClient Http = new();

    /// <summary>The connection this client sends on; <see cref="From"/> makes one that looks like another requester.</summary>
    public HttpClient Client { get; init; } = Http;

    /// <summary>A client whose requests come from another loopback address (127.0.0.2 and so on), as another machine's would.</summary>
    public static HttpClient From(System.Net.IPAddress local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, ct) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            try
            {
                // Binding before connecting fixes the source address the server sees; port 0 lets
                // the system pick a free port.
                socket.Bind(new System.Net.IPEndPoint(local, 0));
                await socket.ConnectAsync(context.DnsEndPoint, ct);
                // The stream owns the socket from here and closes it, so only the failure path
                // below disposes it by hand.
                return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    });

    public string BaseUrl { get; } = baseUrl;
    /// <summary>
    /// Read at each request, so a new value counts from the next send; null leaves the
    /// Authorization header out.
    /// </summary>
    public string? AccessToken { get; set; } = accessToken;
    public string Email { get; init; } = "";
    public string DeviceId { get; init; } = "";
    public string? RefreshToken { get; set; }

    /// <summary>Send "Expect: 100-continue", so a refused large body is never sent (and the answer is read, not a reset).</summary>
    public bool ExpectContinue { get; init; }

    public Task<Answer> PostAsync(string path, params (string Name, string Value)[] fields) => SendAsync(path, fields, []);

    public Task<Answer> PostAsync(string path, (string Name, string Value)[] fields, params FilePart[] files) => SendAsync(path, fields, files);

    private async Task<Answer> SendAsync(string path, (string Name, string Value)[] fields, FilePart[] files)
    {
        // A full URL is used as it stands; anything else is appended to BaseUrl unchanged, so such
        // a path brings its own leading slash.
        using var request = new HttpRequestMessage(HttpMethod.Post, path.StartsWith("http") ? path : BaseUrl + path);
        if (files.Length == 0)
            request.Content = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Name, f.Value)));
        else
        {
            // Disposing the request also disposes this content and its parts.
            var multipart = new MultipartFormDataContent();
            foreach (var (name, value) in fields) multipart.Add(new StringContent(value), name);
            foreach (var file in files)
            {
                var part = new ByteArrayContent(file.Bytes);
                part.Headers.ContentType = MediaTypeHeaderValue.Parse(file.ContentType);
                multipart.Add(part, file.Field, file.FileName);
            }
            request.Content = multipart;
        }
        Authorize(request);
        if (ExpectContinue) request.Headers.ExpectContinue = true;
        using var response = await Client.SendAsync(request);
        return new Answer((int)response.StatusCode, await response.Content.ReadAsStringAsync());
    }

    /// <summary>
    /// Takes the full URL, as BaseUrl is not prepended. The content type comes without parameters
    /// such as charset, and is null when the header is absent.
    /// </summary>
    public async Task<(int Status, byte[] Bytes, string? ContentType)> GetAsync(string url)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        Authorize(request);
        using var response = await Client.SendAsync(request);
        return ((int)response.StatusCode, await response.Content.ReadAsByteArrayAsync(), response.Content.Headers.ContentType?.MediaType);
    }

    /// <summary>
    /// Adding without validation lets an empty token through as a bare scheme.
    /// </summary>
    private void Authorize(HttpRequestMessage request)
    {
        // The app sends "Bearer " with nothing after it when it holds no token.
        if (AccessToken is not null) request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + AccessToken);
    }
}
