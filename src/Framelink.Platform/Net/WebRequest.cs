using System.Net.Http.Headers;
using Framelink.Platform.Routines;

namespace Framelink.Platform.Net;

/// <summary>
/// One HTTP request: built on the main thread (method, URL, headers, form), sent with
/// <see cref="Send"/>, carried out by the shared client in the background, and read on the main
/// thread once a routine's <c>yield return request.Wait()</c> resumes. The result fields are
/// written before <see cref="Task"/> completes, so a routine that resumed after it sees them all.
/// The request keeps no cookies and adds no headers beyond the ones set here; it ends when nothing
/// arrives for <see cref="WebClient.Timeout"/>, before the answer or inside it.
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

    /// <summary>The answer body as text in its declared character set, UTF-8 by default ("" before the end, on failure, or for a download to a file); decoded when first read.</summary>
    public string Text => text ??= DecodeText(Bytes, contentType);

    /// <summary>The answer body as bytes (empty before the end, on failure, or for a download to a file).</summary>
    public byte[] Bytes { get; private set; } = [];

    string? text;
    MediaTypeHeaderValue? contentType;

    /// <summary>Answers held in memory are refused past this size (the announced length is checked before the body is read).</summary>
    public const long DefaultMaxAnswerBytes = 32L << 20;

    /// <summary>The largest answer accepted; only before <see cref="Send"/>.</summary>
    public long MaxAnswerBytes
    {
        get => maxAnswerBytes;
        set
        {
            if (sent) throw new InvalidOperationException($"The request to {Url} is already sent; set its limit before Send().");
            maxAnswerBytes = value;
        }
    }
    long maxAnswerBytes = DefaultMaxAnswerBytes;

    /// <summary>Where <see cref="DownloadTo"/> writes the answer; null when it is held in memory.</summary>
    public string? DownloadPath { get; private set; }

    /// <summary>
    /// Streams the answer into <paramref name="path"/> instead of memory: it is written to
    /// <c>path.part</c> (readable by this user only) and moved into place once whole, so the path
    /// either holds the whole answer or nothing new. Only before <see cref="Send"/>.
    /// </summary>
    public WebRequest DownloadTo(string path)
    {
        if (sent) throw new InvalidOperationException($"The request to {Url} is already sent; choose its file before Send().");
        DownloadPath = path;
        return this;
    }

    (string Header, Func<Task<string?>> Renew)? renewal;

    /// <summary>
    /// When the answer is 401 Unauthorized, awaits <paramref name="renew"/> (on the request's own
    /// thread) for a new value of <paramref name="header"/> and sends the request once more with it;
    /// null from <paramref name="renew"/> ends the request with the 401. Only before <see cref="Send"/>.
    /// </summary>
    public WebRequest RenewOnUnauthorized(string header, Func<Task<string?>> renew)
    {
        if (sent) throw new InvalidOperationException($"The request to {Url} is already sent; set its renewal before Send().");
        renewal = (header, renew);
        return this;
    }

    /// <summary>Bytes of the answer received so far, and its announced length (null when not announced).</summary>
    public long ReceivedBytes => Interlocked.Read(ref receivedBytes);
    public long? ExpectedBytes { get; private set; }
    long receivedBytes;

    /// <summary>The part received, 0 to 1; 0 while the length is unknown.</summary>
    public float Progress => ExpectedBytes is > 0 and var total ? Math.Clamp((float)ReceivedBytes / total, 0, 1) : 0;

    /// <summary>The body of an answer with an error status, as text; "" otherwise.</summary>
    public string ErrorBody { get; private set; } = "";

    public bool Succeeded => Result == WebResult.Success;

    long uploadSent, uploadTotal;

    /// <summary>
    /// How much of the file parts read from disk has gone out, 0 to 1 (any thread may ask);
    /// 0 before the request starts and for a form without such parts.
    /// </summary>
    public float UploadProgress
    {
        get
        {
            long total = Interlocked.Read(ref uploadTotal);
            return total <= 0 ? 0 : Math.Clamp((float)((double)Interlocked.Read(ref uploadSent) / total), 0, 1);
        }
    }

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
        if (Form is not null)
        {
            uploadTotal = Form.DiskFileBytes();
            message.Content = WebContent.For(Form, n => Interlocked.Add(ref uploadSent, n));
        }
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

    /// <summary>Cancelled when nothing arrived for <see cref="limit"/>: restarted before each wait.</summary>
    readonly CancellationTokenSource stall = new();
    TimeSpan limit;
    bool begun;

    CancellationToken Waiting()
    {
        stall.CancelAfter(limit);
        return stall.Token;
    }

    /// <summary>Something arrived: the clock stops until the next wait (writing to disk or renewing is no stall).</summary>
    void Arrived() => stall.CancelAfter(System.Threading.Timeout.InfiniteTimeSpan);

    async Task RunAsync(HttpRequestMessage message)
    {
        limit = WebClient.Timeout;
        try
        {
            var response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, Waiting()).ConfigureAwait(false);
            Arrived();
            if (response.StatusCode == System.Net.HttpStatusCode.Unauthorized && renewal is { } renew)
            {
                // Renewed credentials get one more try; the caller sees only the last answer.
                response.Dispose();
                message.Dispose();
                var credential = await renew.Renew().ConfigureAwait(false);
                if (credential is null)
                {
                    Finish(WebResult.ProtocolError, 401, ReasonPhrases.StatusLine(401));
                    return;
                }
                headers.RemoveAll(h => string.Equals(h.Key, renew.Header, StringComparison.OrdinalIgnoreCase));
                headers.Add(new(renew.Header, credential));
                message = BuildMessage();
                response = await WebClient.Shared.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, Waiting()).ConfigureAwait(false);
                Arrived();
            }
            using (message)
            using (response)
            {
                begun = true;
                int status = (int)response.StatusCode;
                if (status >= 400)
                {
                    // Kept apart from the answer: an error's body is not the answer, but servers say there why they refused.
                    ErrorBody = await ReadErrorBodyAsync(response, Waiting).ConfigureAwait(false);
                    Finish(WebResult.ProtocolError, status, ReasonPhrases.StatusLine(status));
                    return;
                }
                ExpectedBytes = response.Content.Headers.ContentLength;
                if (ExpectedBytes > maxAnswerBytes)
                {
                    Finish(WebResult.ConnectionError, 0, TooLarge());
                    return;
                }
                contentType = response.Content.Headers.ContentType;
                await using var body = await response.Content.ReadAsStreamAsync(Waiting()).ConfigureAwait(false);
                if (DownloadPath is { } path)
                {
                    if (!await SaveAsync(body, path).ConfigureAwait(false)) return;
                }
                else
                {
                    using var memory = new MemoryStream(ExpectedBytes is { } n ? (int)n : 0);
                    if (!await CopyAsync(body, memory).ConfigureAwait(false)) return;
                    Bytes = memory.Length == memory.Capacity ? memory.GetBuffer() : memory.ToArray();
                }
                Finish(WebResult.Success, status, null);
            }
        }
        catch (HttpRequestException e)
        {
            Finish(WebResult.ConnectionError, 0, TransportMessage(e));
        }
        catch (OperationCanceledException) when (stall.IsCancellationRequested)
        {
            Finish(WebResult.ConnectionError, 0, TimedOut(limit, begun));
        }
        catch (IOException e)
        {
            Finish(WebResult.ConnectionError, 0, "The answer broke off: " + e.Message);
        }
        catch (Exception e)
        {
            Finish(WebResult.ConnectionError, 0, e.Message);
        }
        finally
        {
            stall.Dispose();
        }
    }

    /// <summary>What a request that waited past its limit says: before the answer began, or inside it.</summary>
    public static string TimedOut(TimeSpan limit, bool answerBegun) => answerBegun
        ? $"The answer stalled: nothing arrived for {limit.TotalSeconds:0.#} seconds."
        : $"The request timed out after {limit.TotalSeconds:0.#} seconds.";

    /// <summary>An error answer's body as text, at most <see cref="MaxErrorBodyBytes"/> of it; "" when it cannot be read.</summary>
    static async Task<string> ReadErrorBodyAsync(HttpResponseMessage response, Func<CancellationToken> waiting)
    {
        try
        {
            await using var body = await response.Content.ReadAsStreamAsync(waiting()).ConfigureAwait(false);
            var buffer = new byte[MaxErrorBodyBytes];
            int filled = 0, read;
            while (filled < buffer.Length && (read = await body.ReadAsync(buffer.AsMemory(filled), waiting()).ConfigureAwait(false)) > 0)
                filled += read;
            return DecodeText(buffer[..filled], response.Content.Headers.ContentType);
        }
        catch (Exception e) when (e is IOException or HttpRequestException or OperationCanceledException)
        {
            // A reason that stalls is left out; the status says enough.
            return "";
        }
    }

    /// <summary>How much of an error answer's body is kept (it says why a request was refused; more is never needed).</summary>
    public const int MaxErrorBodyBytes = 64 * 1024;

    /// <summary>Copies the body within the limit, counting what arrived; false (and the request ended) when it is too large.</summary>
    async Task<bool> CopyAsync(Stream body, Stream into)
    {
        var chunk = new byte[81920];
        int read;
        while ((read = await body.ReadAsync(chunk, Waiting()).ConfigureAwait(false)) > 0)
        {
            Arrived();
            var received = Interlocked.Add(ref receivedBytes, read);
            if (received > maxAnswerBytes)
            {
                Finish(WebResult.ConnectionError, 0, TooLarge());
                return false;
            }
            await into.WriteAsync(chunk.AsMemory(0, read)).ConfigureAwait(false);
        }
        return true;
    }

    async Task<bool> SaveAsync(Stream body, string path)
    {
        var part = path + ".part";
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            bool whole;
            await using (var file = new FileStream(part, options))
                whole = await CopyAsync(body, file).ConfigureAwait(false);
            if (!whole) { File.Delete(part); return false; }
            File.Move(part, path, overwrite: true);
            return true;
        }
        catch
        {
            try { File.Delete(part); } catch (IOException) { } catch (UnauthorizedAccessException) { }
            throw;
        }
    }

    string TooLarge() => $"The answer is too large: more than {maxAnswerBytes / (1024 * 1024)} MB.";

    static string TransportMessage(HttpRequestException e) =>
        e.InnerException is System.Net.Sockets.SocketException s && !e.Message.Contains(s.Message, StringComparison.Ordinal)
            ? $"{s.Message} ({e.Message})" : e.Message;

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
