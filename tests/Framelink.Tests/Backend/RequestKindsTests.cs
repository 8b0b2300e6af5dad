/*
 * Sends requests built by BackendRequest over real HTTP to a scripted server and checks both ends:
 * what the server recorded, and what the finished WebRequest reports. A test sets the answer field
 * if the default success will not do, builds a WebForm or a GET, sends it, and awaits it through
 * Finish. Failures are then read from the request's Result and Error, or through BackendAnswer,
 * which turns a request into a success or a failure text. The bearer token comes from
 * UiController's static field by way of TokenSource, so it is state shared beyond this class.
 */
using System.Text;
using Framelink.Backend;
using Framelink.Platform.Net;
using Framelink.Shell;

namespace Framelink.Tests.Backend;

/// <summary>
/// The token and TokenSource are static. xUnit runs the classes of one collection one after
/// another, which keeps another class in it from changing them in the middle of a test.
/// </summary>
[Collection(SignInState.Name)]
public sealed class RequestKindsTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    Func<RecordedRequest, ScriptedAnswer> answer = _ => ScriptedAnswer.Json("""{"resultStatus":"ok","data":{}}""");

    public Task InitializeAsync()
    {
        // As the app sets it: the token of the signed-in user, read at each send.
        BackendRequest.TokenSource = () => UiController.access_token;
        // The lambda looks up the field at each request, so a test may assign answer after the
        // server has started.
        server = new ScriptedHttpServer(r => answer(r));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    /// <summary>
    /// Waits at most ten seconds; past that WaitAsync throws, and a hung request fails its test
    /// rather than stalling the run. A failed request still comes back as a result to inspect.
    /// Returning the request lets a caller build, send and await in one expression.
    /// </summary>
    static async Task<WebRequest> Finish(WebRequest r)
    {
        await r.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return r;
    }

    /// <summary>
    /// An allow-list: any other header on a sign-in request, such as Authorization, fails the
    /// check. Names are compared without regard to case.
    /// </summary>
    static readonly string[] OnlyBodyHeaders = ["Host", "Content-Type", "Content-Length"];

    [Fact]
    public async Task Sign_in_request_is_a_form_encoded_post_with_fields_in_order_and_no_other_headers()
    {
        // The values cover what form encoding can spoil. The plus sign must be escaped, since a
        // bare one decodes to a space; the space may travel as either "+" or "%20"; the number
        // becomes text; the empty value must keep its field.
        var form = new WebForm().AddField("email", "a+b@x.org").AddField("device_id", "d 1").AddField("target_id", 42).AddField("empty", "");
        await Finish(BackendRequest.SignIn(server.BaseUrl + "/signup/request", form).Send());

        var r = Assert.Single(server.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("/signup/request", r.Path);
        Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type"));
        Assert.Equal([("email", "a+b@x.org"), ("device_id", "d 1"), ("target_id", "42"), ("empty", "")], r.FormFields);
        Assert.All(r.Headers, h => Assert.Contains(h.Key, OnlyBodyHeaders, StringComparer.OrdinalIgnoreCase));
    }

    [Fact]
    public async Task Empty_form_is_an_empty_form_encoded_body()
    {
        // No form is passed, yet the POST must still state its content type and an explicit length
        // of 0.
        await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(server.BaseUrl + Endpoints.ActiveList)));

        var r = Assert.Single(server.Requests);
        Assert.Equal("POST", r.Method);
        Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type"));
        Assert.Equal("0", r.Header("Content-Length"));
        Assert.Empty(r.Body);
    }

    [Fact]
    public async Task Authorized_request_reads_the_token_when_it_is_sent_and_sends_a_bare_bearer_without_one()
    {
        UiController.access_token = "old";
        // Built while the token is "old" and sent after it has changed. A token copied at build
        // time would show up as "Bearer old" below.
        var built = BackendRequest.AuthorizedPost(server.BaseUrl + "/a", new WebForm().AddField("target_id", 7));
        UiController.access_token = "new-token";
        await Finish(BackendRequest.SendAuthorized(built));
        UiController.access_token = null;
        await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/b.png")));

        // Sorting by path puts /a before /b.png, which fixes which request each index means.
        var requests = server.Requests.OrderBy(r => r.Path).ToList();
        Assert.Equal("Bearer new-token", requests[0].Header("Authorization"));
        Assert.Equal("GET", requests[1].Method);
        // With a null token the header is still sent and keeps its trailing space.
        Assert.Equal("Bearer ", requests[1].Header("Authorization"));
        Assert.False(requests[1].HasHeader("Content-Type"));
        Assert.Empty(requests[1].Body);
    }

    [Fact]
    public async Task A_file_part_makes_the_form_multipart_with_its_name_file_name_and_type()
    {
        // Several of these bytes are above 127 and do not form valid UTF-8. Latin-1 maps each byte
        // to one character, so the body can be searched as text without loss.
        var jpeg = new byte[] { 0xFF, 0xD8, 0x00, 0x01, 0xFF, 0xD9 };
        var form = new WebForm().AddField("target_id", 5).AddField("name", "Poster")
            .AddBinaryData("target_file", jpeg, "0b8f1e64-3c2a-4f7e-9a51-7d2c6a1b9e30.jpeg", "image/jpeg");
        await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(server.BaseUrl + "/up", form)));

        var r = Assert.Single(server.Requests);
        var type = r.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        var boundary = type["multipart/form-data; boundary=".Length..].Trim('"');
        var text = Encoding.Latin1.GetString(r.Body);
        // The piece before the first delimiter and the piece after the closing one hold no field.
        // Dropping both leaves the three parts, each still starting and ending with its line
        // break.
        var parts = text.Split("--" + boundary).Skip(1).SkipLast(1).ToArray();
        Assert.Equal(3, parts.Length);
        // The line break straight after the name shows that a text field carries no file name or
        // other parameter.
        Assert.Contains("\r\nContent-Disposition: form-data; name=\"target_id\"\r\n", parts[0]);
        Assert.EndsWith("\r\n\r\n5\r\n", parts[0]);
        Assert.Contains("\r\nContent-Disposition: form-data; name=\"name\"\r\n", parts[1]);
        Assert.Contains("\r\nContent-Disposition: form-data; name=\"target_file\"; filename=\"0b8f1e64-3c2a-4f7e-9a51-7d2c6a1b9e30.jpeg\"\r\n", parts[2]);
        Assert.DoesNotContain("filename*", text);
        Assert.Contains("Content-Type: image/jpeg", parts[2]);
        Assert.EndsWith("\r\n\r\n" + Encoding.Latin1.GetString(jpeg) + "\r\n", parts[2]);
        Assert.EndsWith("--" + boundary + "--\r\n", text);
    }

    [Fact]
    public async Task A_file_part_from_disk_is_sent_byte_for_byte_with_its_length_and_progress_reaches_the_end()
    {
        var path = Path.Combine(Path.GetTempPath(), "framelink-part-" + Guid.NewGuid().ToString("N"));
        // 300,000 bytes from a fixed seed: large enough to make a real transfer, and the same on
        // each run.
        var bytes = new byte[300_000];
        new Random(7).NextBytes(bytes);
        await File.WriteAllBytesAsync(path, bytes);
        try
        {
            var form = new WebForm().AddField("target_id", 9).AddFile("object_file", path, "a\"b.mp4", "video/mp4");
            var request = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(server.BaseUrl + "/up", form)));

            Assert.True(request.Succeeded, request.Error);
            Assert.Equal(1f, request.UploadProgress);
            var r = Assert.Single(server.Requests);
            // The announced length must equal the bytes received, which covers the part headers
            // and delimiters as well as the file.
            Assert.Equal(r.Body.Length.ToString(System.Globalization.CultureInfo.InvariantCulture), r.Header("Content-Length"));
            var text = Encoding.Latin1.GetString(r.Body);
            // A quote in a file name is percent-encoded and cannot end the quoted string early.
            Assert.Contains("\r\nContent-Disposition: form-data; name=\"object_file\"; filename=\"a%22b.mp4\"\r\n", text);
            Assert.Contains("\r\nContent-Type: video/mp4\r\n", text);
            // The file's bytes must be followed directly by the line break and the next delimiter,
            // so a missing or extra byte at the end fails too.
            Assert.Contains(Encoding.Latin1.GetString(bytes) + "\r\n--", text);
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public async Task A_file_part_whose_file_is_gone_ends_as_a_connection_error()
    {
        // The path is random and never created. Opening it fails on the client, and the failure
        // must come back as a result with a message, not as an exception from the await.
        var form = new WebForm().AddFile("object_file", Path.Combine(Path.GetTempPath(), "missing-" + Guid.NewGuid().ToString("N")), "x.mp4", "video/mp4");
        var r = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(server.BaseUrl + "/up", form)));

        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.False(string.IsNullOrEmpty(r.Error));
    }

    [Fact]
    public async Task Status_of_400_or_more_fails_with_code_and_reason_phrase_and_its_body_is_kept_apart_from_the_answer()
    {
        // The scripted reason differs from the standard one, and the error must read "404 Not
        // Found", so the phrase follows from the code and not from the server's words.
        answer = _ => new ScriptedAnswer(404, """{"resultStatus":"error"}""", Reason: "Nope");
        var r = await Finish(BackendRequest.SignIn(server.BaseUrl + "/signup/request", new WebForm()).Send());

        Assert.Equal(WebResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("404 Not Found", r.Error);
        // Text stays empty on a failed status, so code that reads the answer cannot take an error
        // page for data. The body remains available in ErrorBody.
        Assert.Equal("", r.Text);
        Assert.Equal("""{"resultStatus":"error"}""", r.ErrorBody);
        // The HTTP failure takes precedence: the error envelope in the body is not parsed for a
        // message.
        Assert.Equal(BackendAnswer.Failed("404 Not Found"), BackendAnswer.FromEnvelope(r));
    }

    [Fact]
    public async Task Connection_refused_fails_with_the_transport_message()
    {
        using var refusing = new RefusingPort();
        var r = await Finish(BackendRequest.SignIn($"{refusing.Url}/signup/request", new WebForm()).Send());

        Assert.Equal(WebResult.ConnectionError, r.Result);
        // No answer arrived, so there is no status code and the value stays 0.
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
        // The cause must be told once. A text that joined an outer and an inner message, both
        // saying "refused", would count 2.
        Assert.Equal(1, System.Text.RegularExpressions.Regex.Count(r.Error!, "refused", System.Text.RegularExpressions.RegexOptions.IgnoreCase));
        Assert.False(BackendAnswer.FromJson(r).Ok);
    }

    /// <summary>
    /// The first three bodies break the envelope at different depths: not JSON, no resultStatus,
    /// and an empty validationErrors list. The last is well formed and has two messages, of which
    /// the first wins. Only the start is compared, as the parser may add where it stopped.
    /// </summary>
    [Theory]
    [InlineData("<html>oops</html>", "The server's answer could not be read: The answer is not JSON")]
    [InlineData("""{"data":{}}""", "The server's answer could not be read: The answer lacks the key 'resultStatus'.")]
    [InlineData("""{"resultStatus":"error","validationErrors":[]}""", "The server's answer could not be read: The answer's 'validationErrors' has no element 0 (it has 0).")]
    [InlineData("""{"resultStatus":"error","validationErrors":[{"message":"First"},{"message":"Second"}]}""", "First")]
    public async Task Envelope_failures_give_the_first_message_or_say_what_was_wrong(string body, string expected)
    {
        answer = _ => ScriptedAnswer.Json(body);
        var r = await Finish(BackendRequest.SignIn(server.BaseUrl + "/x", new WebForm()).Send());
        var a = BackendAnswer.FromEnvelope(r);

        Assert.False(a.Ok);
        Assert.StartsWith(expected, a.FailureText);
    }

    [Fact]
    public async Task Get_reads_the_answer_as_bytes()
    {
        // The accented letter takes two bytes in UTF-8, so the answer is five bytes long for four
        // characters.
        answer = _ => new ScriptedAnswer(200, "\u00e9abc", "application/octet-stream");
        var r = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/f.bin")));

        Assert.True(r.Succeeded);
        Assert.Equal(Encoding.UTF8.GetBytes("\u00e9abc"), r.Bytes);
    }

    [Fact]
    public async Task An_answer_that_is_not_json_is_described_by_where_it_breaks_never_by_what_it_says()
    {
        // The unquoted value makes the JSON invalid on its first line, right where a parser might
        // quote the offending text. The failure text may give the position but none of the
        // content.
        answer = _ => ScriptedAnswer.Json("""{"access_token": abcSECRETabc, "refresh_token": "defSECRETdef"}""");
        var r = await Finish(BackendRequest.SignIn(server.BaseUrl + "/oauth2/token", new WebForm()).Send());
        var text = BackendAnswer.FromJson(r).FailureText;
        Assert.Contains("breaks off at line 1", text);
        Assert.DoesNotContain("SECRET", text);

        // Here the JSON is valid and only the type is wrong. The exception must name the kind of
        // value found, a string, and leave out the value itself.
        answer = _ => ScriptedAnswer.Json("""{"resultStatus":"success","data":{"id":"tokenSECRETvalue"}}""");
        var typed = await Finish(BackendRequest.SignIn(server.BaseUrl + "/x", new WebForm()).Send());
        var error = Assert.Throws<JsonReadException>(() => JsonData.Parse(typed.Text)["data"]["id"].AsLong());
        Assert.Contains("a string", error.Message);
        Assert.DoesNotContain("SECRET", error.Message);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task An_answer_past_the_limit_is_refused_whether_its_length_is_announced_or_not(bool announced)
    {
        // With -1 the server announces a length and with null it does not. An announced length can
        // be refused up front, while the other case has to be caught by counting what arrives.
        answer = _ => new ScriptedAnswer(200, new string('x', 3000), "application/octet-stream") { AnnouncedLength = announced ? -1 : null };
        var request = BackendRequest.AuthorizedGet(server.BaseUrl + "/big");
        // The limit is set before sending. The 3000-byte answer exceeds 1000, and none of it may
        // be left in Bytes.
        request.MaxAnswerBytes = 1000;
        var r = await Finish(BackendRequest.SendAuthorized(request));
        Assert.False(r.Succeeded);
        Assert.Contains("too large", r.Error);
        Assert.Empty(r.Bytes);
    }

    [Fact]
    public async Task A_download_goes_to_its_file_whole_or_not_at_all()
    {
        var folder = Directory.CreateTempSubdirectory("framelink-download-").FullName;
        try
        {
            var path = Path.Combine(folder, "content.mp4");
            answer = _ => new ScriptedAnswer(200, new string('v', 5000), "video/mp4");
            var whole = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/v").DownloadTo(path)));
            Assert.True(whole.Succeeded, whole.Error);
            Assert.Equal(5000, new FileInfo(path).Length);
            // The body went to the file, so nothing is held in memory.
            Assert.Empty(whole.Bytes);
            Assert.Equal(1f, whole.Progress);

            var cut = Path.Combine(folder, "cut.mp4");
            // The server announces 9000 bytes but sends 5000, so the connection ends 4000 short
            // and the download must count as failed.
            answer = _ => new ScriptedAnswer(200, new string('v', 5000), "video/mp4") { AnnouncedLength = 9000 };
            var broken = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/v").DownloadTo(cut)));
            Assert.False(broken.Succeeded);
            // The wildcard also catches a partial file left under a name that merely begins with
            // "cut".
            Assert.Empty(Directory.GetFiles(folder, "cut*"));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}
