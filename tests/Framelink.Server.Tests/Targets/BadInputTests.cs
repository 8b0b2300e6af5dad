/*
 * Sends malformed, hostile-looking and oversized requests and checks both the form of the refusal
 * and that the data is untouched. A typical test signs in, uploads one valid target, takes row
 * counts with Snapshot, sends its bad requests and ends in Unchanged, which compares the counts
 * and makes one ordinary request. The snapshot has to follow the valid upload, since that adds
 * rows itself. Routes refuse in two ways, which the assertions keep apart: some answer with an
 * error envelope, others with an HTTP status such as 400, 404, 413 or 415.
 */
namespace Framelink.Server.Tests.Targets;

/// <summary>Missing fields, wrong types, huge or non-image uploads, unknown ids, SQL-looking and path-looking text:
/// each gets a clear refusal, the database stays as it was and the server stays up.</summary>
public sealed class BadInputTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Names are handed one by one to the fixture's Count, so each must be a table in the server's
    /// database.
    /// </summary>
    private static readonly string[] Tables = ["users", "targets", "target_objects", "shares", "files", "target_features"];

    /// <summary>
    /// Maps each table name to its row count. The comparison is by count, so a test that cares
    /// about a particular value has to read it back itself.
    /// </summary>
    private async Task<Dictionary<string, long>> Snapshot()
    {
        await Task.Yield();
        return Tables.ToDictionary(t => t, fixture.Count);
    }

    /// <summary>
    /// Dictionary equality compares keys and counts, so one added or removed row in a listed table
    /// fails the test. The list request uses the caller's own session, which must still be valid.
    /// </summary>
    private async Task Unchanged(Dictionary<string, long> before, Api api)
    {
        Assert.Equal(before, await Snapshot());
        (await api.PostAsync("/target/list/active")).AssertSuccess(); // still up
    }

    [Fact]
    public async Task Missing_and_mistyped_target_ids()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 31);
        var before = await Snapshot();
        // The values cover empty, non-numeric, fractional, negative and zero ids. The run of
        // twenty nines exceeds long.MaxValue, which has 19 digits, and the last two begin with a
        // valid 1, so a parser that stopped at the first non-digit would accept them.
        foreach (var value in new[] { "", "abc", "1.5", "-3", "0", "99999999999999999999", "1; DROP TABLE targets;--", "1 OR 1=1" })
        {
            (await api.PostAsync("/target/service/delete", ("target_id", value))).AssertRefused("target_id");
            (await api.PostAsync("/target/shared/remove-self", ("target_id", value))).AssertRefused("target_id");
            Assert.Equal(400, (await api.PostAsync("/target/switch/active", ("target_id", value))).Status);
            Assert.Equal(400, (await api.PostAsync(fixture.Server.InfoUrl, ("target_id", value))).Status);
        }
        (await api.PostAsync("/target/service/delete")).AssertRefused("required");
        // Leaving the field out altogether is a separate case from sending it empty.
        Assert.Equal(400, (await api.PostAsync("/target/shared/users")).Status);
        (await api.PostAsync("/target/service/delete", ("target_id", "424242"))).AssertRefused("not found");
        // A well-formed id that matches nothing gives 404 here, where the malformed ones above
        // gave 400.
        Assert.Equal(404, (await api.PostAsync("/target/switch/access", ("target_id", "424242"))).Status);
        Assert.Equal(404, (await api.PostAsync(fixture.Server.InfoUrl, ("target_id", "424242"))).Status);
        (await api.PostAsync("/common/branch/info", ("branch_id", "424242"))).AssertRefused("not found");
        (await api.PostAsync("/common/branch/info", ("branch_id", "x"))).AssertRefused("branch_id");
        (await api.PostAsync("/common/collection/info", ("collection_id", "424242"))).AssertRefused("not found");
        await Unchanged(before, api);
        // Equal counts do not say which target is left, so this looks for the uploaded one by id.
        Assert.True(TargetFlow.Lists(await api.PostAsync("/target/list/active"), id));
    }

    [Fact]
    public async Task Sql_looking_text_is_only_text()
    {
        var api = await fixture.SignInAsync();
        // The quote and the statement after it must come back character for character, which shows
        // the name was stored as a value.
        var id = await TargetFlow.UploadAsync(api, 32, "Robert'); DROP TABLE targets;--");
        Assert.Equal("Robert'); DROP TABLE targets;--", TargetFlow.Find(await api.PostAsync("/target/list/active"), id)!.Value.GetProperty("name").GetString());
        // Taken after the upload, whose own rows would otherwise count as a change.
        var before = await Snapshot();
        (await api.PostAsync("/target/shared/add", ("query", "x' OR '1'='1"), ("target_id", id.ToString()))).AssertRefused("e-mail");
        Assert.Equal(404, (await api.PostAsync("/target/access/remove", ("target_id", id.ToString()), ("query", "' OR 1=1 --"))).Status);
        // A search takes free text, so odd input is a valid query with zero hits, not a refusal.
        var stores = await api.PostAsync("/branch/search/items", ("query", "%' OR 1=1 --"));
        stores.AssertSuccess();
        Assert.Equal(0, stores.Data.GetArrayLength());
        (await fixture.Anonymous().PostAsync("/signup/request", ("email", "a@b.c'; DELETE FROM users;--"), ("device_id", "d"))).AssertRefused();
        await Unchanged(before, api);
    }

    [Fact]
    public async Task Uploads_that_are_too_large_or_not_pictures_are_refused_clearly()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 33);
        var before = await Snapshot();
        // Ten bytes over the picture limit is enough to trip it. The JPEG start bytes set next
        // keep the refusal about size, since a zero-filled array could be turned down for its type
        // first.
        var huge = new byte[ServerFixture.TestLimits.MaxPictureBytes + 10];
        huge[0] = 0xFF; huge[1] = 0xD8; huge[2] = 0xFF;
        (await api.PostAsync(fixture.Server.UploadUrl, [("name", "Big")], TestPictures.Jpeg("target_file", huge))).AssertRefused("too large");
        // Goes through the same Jpeg helper as real pictures, so the content is what gives it
        // away.
        var text = "<html>not a picture</html>"u8.ToArray();
        (await api.PostAsync(fixture.Server.UploadUrl, [("name", "Text")], TestPictures.Jpeg("target_file", text))).AssertRefused("image/jpeg");
        // Starts like a JPEG but has no picture behind it, so it gets past the type check and
        // fails at decoding, as the expected message shows.
        var broken = new byte[] { 0xFF, 0xD8, 0xFF, 0xE0, 1, 2, 3 };
        (await api.PostAsync(fixture.Server.UploadUrl, [("name", "Broken")], TestPictures.Jpeg("target_file", broken))).AssertRefused("decoded");
        (await api.PostAsync(fixture.Server.UploadUrl, ("name", "No picture"))).AssertRefused("target_file");

        var tid = id.ToString();
        // The content route reports the same oversized bytes as HTTP 413, where the target route
        // above answered with a refusal envelope.
        var content = await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", tid), ("type_object", "image")], TestPictures.Jpeg("object_file", huge));
        Assert.Equal(413, content.Status);
        Assert.Contains("too large", content.FirstMessage);
        // A real picture declared as video is refused: the bytes must fit type_object, not just be
        // some known format.
        Assert.Equal(415, (await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", tid), ("type_object", "video")], TestPictures.Jpeg("object_file", TestPictures.Poster(1, 40, 40)))).Status);
        Assert.Equal(415, (await api.PostAsync(fixture.Server.FileUploadUrl, [("target_id", tid), ("type_object", "gif")], TestPictures.Jpeg("object_file", text))).Status);
        Assert.Equal(400, (await api.PostAsync(fixture.Server.FileUploadUrl, ("target_id", tid), ("type_object", "image"))).Status);
        Assert.Equal(400, (await api.PostAsync(fixture.Server.FileUploadUrl, ("target_id", tid), ("type_object", "hologram"))).Status);
        // Three steps of a bad model reference: text that is not JSON, an id given as a string,
        // and a proper numeric id with no such model. The first two are 400, the last 404.
        Assert.Equal(400, (await api.PostAsync(fixture.Server.FileUploadUrl, ("target_id", tid), ("type_object", "3d"), ("object_data", "{id:7"))).Status);
        Assert.Equal(400, (await api.PostAsync(fixture.Server.FileUploadUrl, ("target_id", tid), ("type_object", "3d"), ("object_data", "{\"id\":\"7\"}"))).Status);
        Assert.Equal(404, (await api.PostAsync(fixture.Server.FileUploadUrl, ("target_id", tid), ("type_object", "3d"), ("object_data", "{\"id\":999}"))).Status);
        var search = await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", text));
        Assert.Equal(415, search.Status);
        Assert.Equal(400, (await api.PostAsync(fixture.Server.SearchUrl)).Status);

        // Far over the server's whole request limit: refused before it is read.
        var enormous = new byte[ServerFixture.TestLimits.MaxContentBytes + 2 * 1024 * 1024];
        // With Expect: 100-continue the client holds back the body until the server agrees, so it
        // can read the 413. Without it, the client could still be writing when the connection
        // closes and see an I/O error in place of the answer.
        var careful = new Api(api.BaseUrl, api.AccessToken) { ExpectContinue = true };
        var tooBig = await careful.PostAsync(fixture.Server.FileUploadUrl, [("target_id", tid), ("type_object", "video")], new FilePart("object_file", enormous, "a.mp4", "video/mp4"));
        Assert.Equal(413, tooBig.Status);
        Assert.Contains("too large", tooBig.FirstMessage);
        await Unchanged(before, api);
    }

    [Fact]
    public async Task Path_looking_file_names_are_harmless()
    {
        var api = await fixture.SignInAsync();
        var poster = TestPictures.Poster(34);
        // The preview is declared as text/plain although its bytes are a picture, and the upload
        // is still expected to succeed.
        var answer = await api.PostAsync(fixture.Server.UploadUrl, [("name", "../../etc/passwd")],
            new FilePart("target_file", poster, "../../../../tmp/evil.sh", "image/jpeg"),
            new FilePart("target_preview", poster, "..\\..\\windows\\evil.jpeg", "text/plain"));
        answer.AssertSuccess();
        Assert.False(File.Exists("/tmp/evil.sh"));
        var item = TargetFlow.Find(await api.PostAsync("/target/list/active"), answer.Data.GetProperty("id").GetInt64())!.Value;
        // The stored name is 32 hex digits plus .jpg, so no part of the client's file name ends up
        // in it.
        Assert.Matches("/files/[0-9a-f]{32}\\.jpg$", item.GetProperty("target_file").GetString()!);
        // Slashes are encoded because a plain ../ would be collapsed by Uri before sending.
        // "....//" turns into "../" if a filter strips "../" just once. The database lies one
        // level above the files folder, which is what these names aim at, while x.jpg is simply an
        // unknown file.
        foreach (var evil in new[] { "..%2F..%2Fframelink.db", "..%2Fframelink.db", "%2E%2E%2Fframelink.db", "framelink.db", "x.jpg", "....//framelink.db" })
        {
            var (status, _, _) = await api.GetAsync(fixture.Server.BaseUrl + "/files/" + evil);
            Assert.Equal(404, status);
        }
    }

    [Fact]
    public async Task A_body_that_is_not_a_form_is_refused()
    {
        // A plain HttpClient is used to send a JSON body. The valid token makes sure the refusal
        // concerns the body and not the sign-in.
        var api = await fixture.SignInAsync();
        using var http = new HttpClient();
        using var request = new HttpRequestMessage(HttpMethod.Post, fixture.Server.BaseUrl + "/target/service/delete")
        {
            Content = new StringContent("{\"target_id\":1}", System.Text.Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", "Bearer " + api.AccessToken);
        using var response = await http.SendAsync(request);
        Assert.Equal(415, (int)response.StatusCode);
        Assert.Contains("form", await response.Content.ReadAsStringAsync());
    }
}
