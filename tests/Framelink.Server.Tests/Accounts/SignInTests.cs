/*
 * Tests signing in over HTTP: /signup/request mails a code, /signup/confirm checks it for an
 * address and device, and /oauth2/token trades the confirmed code for an access and a refresh
 * token, or a refresh token for a new pair. The tests share one server, database and clock through
 * the class fixture, so most use an address and device id of their own. Time.Advance moves that
 * shared clock for the tests that run later as well, so each test must request its codes and
 * tokens itself.
 */
namespace Framelink.Server.Tests.Accounts;

public sealed class SignInTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// The password grant sends neither password nor code. The server decides by whether this
    /// address and device have a confirmed code waiting, so the confirm call has to come first. The
    /// secret can be replaced to test a wrong client.
    /// </summary>
    private static (string, string)[] Grant(string email, string device, string secret = "vrdqlomx")
        => [("email", email), ("device_id", device), ("grant_type", "password"), ("client_id", "urebpcnpaa"), ("client_secret", secret)];

    /// <summary>
    /// A refresh names no address: the token identifies the sign-in, and the device id must match
    /// the one it was issued to.
    /// </summary>
    private static (string, string)[] Refresh(string token, string device)
        => [("refresh_token", token), ("device_id", device), ("grant_type", "refresh_token"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx")];

    [Fact]
    public async Task Code_from_the_outbox_signs_in_and_the_token_authorizes()
    {
        var api = await fixture.SignInAsync("Reader@Example.com");
        Assert.False(string.IsNullOrEmpty(api.AccessToken));
        Assert.True(api.AccessToken!.Length >= 40);
        var list = await api.PostAsync("/target/list/active");
        list.AssertSuccess();
        Assert.Equal(System.Text.Json.JsonValueKind.Array, list.Data.ValueKind);
        // The outbox is shared with the other tests of the class, so only the presence of mail can
        // be checked, not a count.
        var mail = Directory.GetFiles(fixture.Server.OutboxDirectory, "*.eml");
        Assert.NotEmpty(mail);
    }

    [Fact]
    public async Task Request_answers_an_envelope_and_refuses_a_bad_address()
    {
        var api = fixture.Anonymous();
        (await api.PostAsync("/signup/request", ("email", "new@example.com"), ("device_id", "d1"), ("device_name", "n"), ("device_os", "o"))).AssertSuccess();
        Assert.Matches("^[0-9]{6}$", fixture.Server.LatestCode("NEW@example.com ")!);
        (await api.PostAsync("/signup/request", ("email", ""), ("device_id", "d1"), ("device_name", "n"), ("device_os", "o"))).AssertRefused("e-mail");
        (await api.PostAsync("/signup/request", ("email", "not an address"), ("device_id", "d1"))).AssertRefused("e-mail");
        (await api.PostAsync("/signup/request", ("email", "x@example.com"))).AssertRefused("device");
        // An address that never asked for a code must have no mail.
        Assert.Null(fixture.Server.LatestCode("nobody@example.com"));
    }

    [Fact]
    public async Task A_resend_makes_a_new_code_and_only_the_newest_counts()
    {
        var api = fixture.Anonymous();
        const string email = "resend@example.com";
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d2"));
        var first = fixture.Server.LatestCode(email)!;
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d2"));
        var second = fixture.Server.LatestCode(email)!;
        // Codes are random six-digit numbers, so two in a row can be equal. The old one would then
        // rightly be accepted, and the check is skipped.
        if (first != second)
            (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d2"), ("verify_code", first))).AssertRefused("wrong");
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d2"), ("verify_code", second))).AssertSuccess();
    }

    [Fact]
    public async Task Wrong_codes_lock_the_code_after_five_tries()
    {
        var api = fixture.Anonymous();
        const string email = "locked@example.com";
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d3"));
        var code = fixture.Server.LatestCode(email)!;
        // The wrong code is picked to differ from the real one, otherwise a try could succeed by
        // chance.
        var wrong = code == "000000" ? "111111" : "000000";
        // Each of the five tries is still answered as "wrong". The lock shows on the sixth, which
        // is refused although it carries the right code.
        for (var i = 0; i < 5; i++)
            (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d3"), ("verify_code", wrong))).AssertRefused("wrong");
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d3"), ("verify_code", code))).AssertRefused("too many");
        // The code was never confirmed, so the grant has nothing to go on and answers 400.
        Assert.Equal(400, (await api.PostAsync("/oauth2/token", Grant(email, "d3"))).Status);
    }

    [Fact]
    public async Task A_code_expires()
    {
        var api = fixture.Anonymous();
        const string email = "late@example.com";
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d4"));
        // Eleven minutes take the code past its lifetime. The mail is still in the outbox, so the
        // right code is sent and only its age can be the reason for refusal.
        fixture.Time.Advance(TimeSpan.FromMinutes(11));
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d4"), ("verify_code", fixture.Server.LatestCode(email)!))).AssertRefused("expired");
    }

    [Fact]
    public async Task Code_of_another_device_or_no_code_refuses_the_password_grant()
    {
        var api = fixture.Anonymous();
        const string email = "device@example.com";
        // No code has been requested for this address yet, which is the first of the refused
        // states. The steps below go through the others in order.
        Assert.Equal(400, (await api.PostAsync("/oauth2/token", Grant(email, "d5"))).Status);
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d5"));
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "other"), ("verify_code", fixture.Server.LatestCode(email)!))).AssertRefused("no code");
        Assert.Equal(400, (await api.PostAsync("/oauth2/token", Grant(email, "d5"))).Status); // requested, not confirmed
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d5"), ("verify_code", fixture.Server.LatestCode(email)!))).AssertSuccess();
        // A wrong client secret gives 401, not the 400 of a bad grant, and does not use up the
        // confirmed code: the next call still signs in with it.
        Assert.Equal(401, (await api.PostAsync("/oauth2/token", Grant(email, "d5", secret: "wrong"))).Status);
        var ok = await api.PostAsync("/oauth2/token", Grant(email, "d5"));
        Assert.Equal(200, ok.Status);
        Assert.True(ok.Json.TryGetProperty("access_token", out _));
        Assert.False(ok.Json.TryGetProperty("resultStatus", out _)); // not enveloped
        Assert.Equal(400, (await api.PostAsync("/oauth2/token", Grant(email, "d5"))).Status); // a confirmed code signs in once
    }

    [Fact]
    public async Task Refresh_rotates_and_a_reused_old_token_is_refused_and_ends_the_sign_in()
    {
        var user = await fixture.SignInAsync();
        // The token endpoint is called without a bearer token, since the refresh token in the form
        // is the proof.
        var anon = fixture.Anonymous();
        var first = await anon.PostAsync("/oauth2/token", Refresh(user.RefreshToken!, user.DeviceId));
        Assert.Equal(200, first.Status);
        var newRefresh = first.Json.GetProperty("refresh_token").GetString()!;
        var newAccess = first.Json.GetProperty("access_token").GetString()!;
        Assert.NotEqual(user.RefreshToken, newRefresh);
        Assert.NotEqual(user.AccessToken, newAccess);

        // The first refresh already replaced this token, so presenting it again means two parties
        // hold it. The server refuses it and ends the whole sign-in.
        var reuse = await anon.PostAsync("/oauth2/token", Refresh(user.RefreshToken!, user.DeviceId));
        Assert.Equal(400, reuse.Status);
        Assert.Equal("invalid_grant", reuse.Json.GetProperty("error").GetString());
        // The reuse revoked the whole family: the rotated tokens no longer work either.
        Assert.Equal(400, (await anon.PostAsync("/oauth2/token", Refresh(newRefresh, user.DeviceId))).Status);
        Assert.Equal(401, (await new Api(fixture.Server.BaseUrl, newAccess).PostAsync("/target/list/active")).Status);
    }

    [Fact]
    public async Task Refresh_from_another_device_or_with_garbage_is_refused()
    {
        var user = await fixture.SignInAsync();
        var anon = fixture.Anonymous();
        Assert.Equal(400, (await anon.PostAsync("/oauth2/token", Refresh(user.RefreshToken!, "stolen-phone"))).Status);
        // Text shaped like SQL must be treated as just another unknown token and get the same 400.
        Assert.Equal(400, (await anon.PostAsync("/oauth2/token", Refresh("' OR 1=1 --", user.DeviceId))).Status);
        // The client id and secret are the accepted ones here, so the unknown grant type is what
        // gets refused.
        Assert.Equal(400, (await anon.PostAsync("/oauth2/token", ("grant_type", "magic"), ("device_id", "x"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"))).Status);
    }

    [Fact]
    public async Task Wrong_missing_or_expired_bearer_gets_401()
    {
        var user = await fixture.SignInAsync();
        Assert.Equal(401, (await fixture.Anonymous().PostAsync("/target/list/active")).Status);
        Assert.Equal(401, (await new Api(fixture.Server.BaseUrl, "").PostAsync("/target/list/active")).Status); // "Bearer " and nothing
        // One extra character on a valid token must be enough to refuse it. The unchanged token
        // succeeds on the same path next, so the path itself is not the cause.
        Assert.Equal(401, (await new Api(fixture.Server.BaseUrl, user.AccessToken + "x").PostAsync("/objects/list3d")).Status);
        (await user.PostAsync("/objects/list3d")).AssertSuccess();
        fixture.Time.Advance(TimeSpan.FromHours(2)); // past the one-hour lifetime of the test settings
        var expired = await user.PostAsync("/objects/list3d");
        Assert.Equal(401, expired.Status);
        // Unlike the token endpoint, this path wraps its errors in the usual envelope, so the body
        // says "error" besides the 401 status.
        Assert.Equal("error", expired.ResultStatus);
    }

    [Fact]
    public async Task Tokens_are_stored_hashed()
    {
        var user = await fixture.SignInAsync();
        using var c = fixture.Open();
        using var cmd = c.CreateCommand();
        // Reads the tables directly, because no answer of the server shows how tokens are stored.
        cmd.CommandText = "SELECT hash FROM access_tokens UNION ALL SELECT hash FROM refresh_tokens;";
        using var r = cmd.ExecuteReader();
        var rows = 0;
        var tokenBytes = System.Text.Encoding.ASCII.GetBytes(user.AccessToken!);
        while (r.Read())
        {
            var hash = Assert.IsType<byte[]>(r.GetValue(0));
            Assert.Equal(32, hash.Length);
            // A 32-byte value could also be a token cut short, so the hash is compared with the
            // token's first 32 bytes too.
            Assert.NotEqual(tokenBytes[..32], hash);
            rows++;
        }
        // This sign-in adds one access and one refresh token. Other tests share the database and
        // may have added more, so the count is a minimum.
        Assert.True(rows >= 2);
        if (TestStore.IsPostgres) return;
        // With the file database, the raw bytes are searched as well, which would reveal the token
        // in any table or column of that file. PostgreSQL has no such file here, so the test
        // returns before this.
        var raw = File.ReadAllBytes(Path.Combine(fixture.DataDirectory, "framelink.db"));
        Assert.DoesNotContain(user.AccessToken!, System.Text.Encoding.ASCII.GetString(raw));
    }
}
