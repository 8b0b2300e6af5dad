using System.Net.Http.Headers;
using Framelink.Platform.Routines;

namespace Framelink.Platform.Net;

/// <summary>
/// One HTTP request: built on the main thread (method, URL, headers, form), sent with
/// <see cref="Send"/>, carried out by the shared client in the background, and read on the main
/// thread once a routine's <c>yield return request.Wait()</c> resumes. The result fields are
/// written before <see cref="Task"/> completes, so a routine that resumed after it sees them all.
/// The request sets no time-out of its own, keeps no cookies and adds no headers beyond the ones
/// set here (the client's limit of <see cref="WebClient.Timeout"/> applies).
/// </summary>
public sealed class WebRequest
{
    readonly List<KeyValuePair<string, string>> headers = new();
    readonly TaskCompletionSource done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    bool sent;

    WebRequest(HttpMethod method, string url, WebForm? form)
    {
        Method = method;
        Url = url;
        Form = form;
    }

    /// <summary>A POST with <paramref name="form"/> as its body; an empty form sends an empty form-encoded body.</summary>
    public static WebRequest Post(string url, WebForm? form = null) => new(HttpMethod.Post, url, form ?? new WebForm());

    /// <summary>A GET without a body; its answer is read as bytes (and as text).</summary>
    public static WebRequest Get(string url) => new(HttpMethod.Get, url, null);

    public HttpMethod Method { get; }
    public string Url { get; }
    public WebForm? Form { get; }
    public IReadOnlyList<KeyValuePair<string, string>> Headers => headers;

    /// <summary>Sets a header (replacing one of the same name); only before <see cref="Send"/>.</summary>
    public WebRequest SetRequestHeader(string name, string value)
    {
        if (sent) throw new InvalidOperationException($"The request to {Url} is already sent; set headers before Send().");
        headers.RemoveAll(h => string.Equals(h.Key, name, StringComparison.OrdinalIgnoreCase));
        headers.Add(new(name, value));
        return this;
    }

    /// <summary>Completes (never faults) when the request has ended one way or another.</summary>
    public Task Task => done.Task;

    public bool IsDone => done.Task.IsCompleted;
    public WebResult Result { get; private set; } = WebResult.InProgress;

    /// <summary>The answer's status code; 0 when no answer arrived.</summary>
    public int ResponseCode { get; private set; }

    /// <summary>
    /// Why the request failed: for <see cref="WebResult.ConnectionError"/> the transport's message,
    /// for <see cref="WebResult.ProtocolError"/> the status and its reason phrase ("404 Not Found").
    /// Null on success.
    /// </summary>
    public string? Error { get; private set; }

    /// <summary>The answer body as UTF-8 text ("" before the end or on failure).</summary>
    public string Text { get; private set; } = "";

    /// <summary>The answer body as bytes (empty before the end or on failure).</summary>
    public byte[] Bytes { get; private set; } = [];

    public bool Succeeded => Result == WebResult.Success;

    /// <summary>A routine wait that resumes in the first routine phase after the request ended.</summary>
    public Wait Wait() => Routines.Wait.ForTask(Task);

    /// <summary>Starts the request in the background and returns it; a request is sent once.</summary>
    public WebRequest Send()
    {
        if (sent) throw new InvalidOperationException($"The request to {Url} was sent already; make a new request to send again.");
        sent = true;
        HttpRequestMessage message;
        try
        {
            message = BuildMessage();
        }
        catch (Exception e) when (e is UriFormatException or InvalidOperationException or ArgumentException)
        {
            Finish(WebResult.ConnectionError, 0, $"The address '{Url}' cannot be requested: {e.Message}");
            return this;
        }
        _ = BackgroundWork.Wait("Web request", () => RunAsync(message));
        return this;
    }

    HttpRequestMessage BuildMessage()
    {
        var message = new HttpRequestMessage(Method, new Uri(Url, UriKind.Absolute));
        if (Form is not null) message.Content = WebContent.For(Form);
        foreach (var (name, value) in headers)
        {
            // Content headers belong to the body; everything else to the request.
            if (message.Content is not null && name.StartsWith("Content-", StringComparison.OrdinalIgnoreCase))
            {
                message.Content.Headers.Remove(name);
                message.Content.Headers.TryAddWithoutValidation(name, value);
            }
            else if (!message.Headers.TryAddWithoutValidation(name, value))
                throw new ArgumentException($"'{name}' cannot be set as a request header.");
        }
        return message;
    }

    async Task RunAsync(HttpRequestMessage message)
    {
        try
        {
            using (message)
            using (var response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead).ConfigureAwait(false))
            {
                int status = (int)response.StatusCode;
                if (status >= 400)
                {
                    Finish(WebResult.ProtocolError, status, ReasonPhrases.StatusLine(status));
                    return;
                }
                var bytes = await response.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                Bytes = bytes;
                Text = DecodeText(bytes, response.Content.Headers.ContentType);
                Finish(WebResult.Success, status, null);
            }
        }
        catch (HttpRequestException e)
        {
            Finish(WebResult.ConnectionError, 0, TransportMessage(e));
        }
        catch (TaskCanceledException)
        {
            Finish(WebResult.ConnectionError, 0, $"The request timed out after {WebClient.Timeout.TotalSeconds:0} seconds.");
        }
        catch (Exception e)
        {
            Finish(WebResult.ConnectionError, 0, e.Message);
        }
    }

    static string TransportMessage(HttpRequestException e) =>
        e.InnerException is System.Net.Sockets.SocketException s ? $"{s.Message} ({e.Message})" : e.Message;

    static string DecodeText(byte[] bytes, MediaTypeHeaderValue? type)
    {
        var encoding = System.Text.Encoding.UTF8;
        if (type?.CharSet is { Length: > 0 } cs)
        {
            try { encoding = System.Text.Encoding.GetEncoding(cs.Trim('"')); }
            catch (ArgumentException) { }
        }
        return encoding.GetString(bytes);
    }

    void Finish(WebResult result, int status, string? error)
    {
        ResponseCode = status;
        Error = error;
        Result = result;
        done.TrySetResult();
    }

    public override string ToString() => $"{Method} {Url}";
}
