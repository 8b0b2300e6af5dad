using System.Text;
using Framelink.Backend;
using Framelink.Platform.Net;
using Framelink.Shell;

namespace Framelink.Tests.Backend;

[Collection(SignInState.Name)]
public sealed class RequestKindsTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    Func<RecordedRequest, ScriptedAnswer> answer = _ => ScriptedAnswer.Json("""{"resultStatus":"ok","data":{}}""");

    public Task InitializeAsync()
    {
        // As the app sets it: the token of the signed-in user, read at each send.
        BackendRequest.TokenSource = () => UiController.access_token;
        server = new ScriptedHttpServer(r => answer(r));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    static async Task<WebRequest> Finish(WebRequest r)
    {
        await r.Task.WaitAsync(TimeSpan.FromSeconds(10));
        return r;
    }

    static readonly string[] OnlyBodyHeaders = ["Host", "Content-Type", "Content-Length"];

    [Fact]
    public async Task Sign_in_request_is_a_form_encoded_post_with_fields_in_order_and_no_other_headers()
    {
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
        var built = BackendRequest.AuthorizedPost(server.BaseUrl + "/a", new WebForm().AddField("target_id", 7));
        UiController.access_token = "new-token";
        await Finish(BackendRequest.SendAuthorized(built));
        UiController.access_token = null;
        await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/b.png")));

        var requests = server.Requests.OrderBy(r => r.Path).ToList();
        Assert.Equal("Bearer new-token", requests[0].Header("Authorization"));
        Assert.Equal("GET", requests[1].Method);
        Assert.Equal("Bearer ", requests[1].Header("Authorization"));
        Assert.False(requests[1].HasHeader("Content-Type"));
        Assert.Empty(requests[1].Body);
    }

    [Fact]
    public async Task A_file_part_makes_the_form_multipart_with_its_name_file_name_and_type()
    {
        var jpeg = new byte[] { 0xFF, 0xD8, 0x00, 0x01, 0xFF, 0xD9 };
        var form = new WebForm().AddField("target_id", 5).AddField("name", "Poster")
            .AddBinaryData("target_file", jpeg, "0b8f1e64-3c2a-4f7e-9a51-7d2c6a1b9e30.jpeg", "image/jpeg");
        await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(server.BaseUrl + "/up", form)));

        var r = Assert.Single(server.Requests);
        var type = r.Header("Content-Type")!;
        Assert.StartsWith("multipart/form-data; boundary=", type);
        var boundary = type["multipart/form-data; boundary=".Length..].Trim('"');
        var text = Encoding.Latin1.GetString(r.Body);
        var parts = text.Split("--" + boundary).Skip(1).SkipLast(1).ToArray();
        Assert.Equal(3, parts.Length);
        Assert.Contains("name=target_id", parts[0].Replace("\"", ""));
        Assert.EndsWith("\r\n\r\n5\r\n", parts[0]);
        Assert.Contains("name=name", parts[1].Replace("\"", ""));
        Assert.Contains("name=target_file", parts[2].Replace("\"", ""));
        Assert.Contains("filename=0b8f1e64-3c2a-4f7e-9a51-7d2c6a1b9e30.jpeg", parts[2].Replace("\"", ""));
        Assert.Contains("Content-Type: image/jpeg", parts[2]);
        Assert.EndsWith("\r\n\r\n" + Encoding.Latin1.GetString(jpeg) + "\r\n", parts[2]);
        Assert.EndsWith("--" + boundary + "--\r\n", text);
    }

    [Fact]
    public async Task Status_of_400_or_more_fails_with_code_and_reason_phrase_and_the_body_is_not_read()
    {
        answer = _ => new ScriptedAnswer(404, """{"resultStatus":"error"}""", Reason: "Nope");
        var r = await Finish(BackendRequest.SignIn(server.BaseUrl + "/signup/request", new WebForm()).Send());

        Assert.Equal(WebResult.ProtocolError, r.Result);
        Assert.Equal(404, r.ResponseCode);
        Assert.Equal("404 Not Found", r.Error);
        Assert.Equal("", r.Text);
        Assert.Equal(BackendAnswer.Failed("404 Not Found"), BackendAnswer.FromEnvelope(r));
    }

    [Fact]
    public async Task Connection_refused_fails_with_the_transport_message()
    {
        var r = await Finish(BackendRequest.SignIn($"http://127.0.0.1:{ScriptedHttpServer.ClosedPort()}/signup/request", new WebForm()).Send());

        Assert.Equal(WebResult.ConnectionError, r.Result);
        Assert.Equal(0, r.ResponseCode);
        Assert.Contains("refused", r.Error, StringComparison.OrdinalIgnoreCase);
        Assert.False(BackendAnswer.FromJson(r).Ok);
    }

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
        answer = _ => new ScriptedAnswer(200, "\u00e9abc", "application/octet-stream");
        var r = await Finish(BackendRequest.SendAuthorized(BackendRequest.AuthorizedGet(server.BaseUrl + "/f.bin")));

        Assert.True(r.Succeeded);
        Assert.Equal(Encoding.UTF8.GetBytes("\u00e9abc"), r.Bytes);
    }
}
