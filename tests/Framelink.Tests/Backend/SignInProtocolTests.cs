/*
 * Drives the app's sign-in, token refresh, resend and logout through its screens and checks both
 * what reached the server and what the user sees. Each test may set the script, launches one or
 * more apps with App, clicks or calls the controller, then pumps frames until a panel or popup
 * appears and inspects server.Requests, the preferences and the texts. Fixtures launched over the
 * same storage folder stand for successive runs of one installation. Cleanup disposes the apps
 * before the server and deletes the folders last.
 */
using Framelink.Shell;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Backend;

/// <summary>The sign-in requests as the app sends them, against a scripted server, driven through the screens.</summary>
[Collection(SignInState.Name)]
public sealed class SignInProtocolTests : IAsyncLifetime
{
    const string Ok = """{"resultStatus":"ok","validationErrors":[],"data":{}}""";
    const string Tokens = """{"access_token":"acc-SECRET-1","refresh_token":"ref-SECRET-2","token_type":"Bearer"}""";

    ScriptedHttpServer server = null!;
    /// <summary>
    /// The default answers every path with success, and the token path with a token pair; tests for
    /// failures replace it before the app sends anything.
    /// </summary>
    Func<RecordedRequest, ScriptedAnswer> script = r => ScriptedAnswer.Json(r.Path == "/oauth2/token" ? Tokens : Ok);
    /// <summary>
    /// One logger serves all the apps of a test, so a search of its lines covers every launch.
    /// </summary>
    readonly ListLogger logs = new();
    readonly List<ShellFixture> fixtures = new();
    readonly List<string> folders = new();

    public Task InitializeAsync()
    {
        // The lambda reads the field at each request, so a script assigned after the server has
        // started still takes effect.
        server = new ScriptedHttpServer(r => script(r));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // Apps go first, while the server they talk to is still up; the folders follow once no app
        // is using them.
        foreach (var f in fixtures) await f.DisposeAsync();
        await server.DisposeAsync();
        folders.ForEach(ShellFixture.DeleteFolder);
    }

    /// <summary>
    /// Launches an app and registers it for disposal. Passing the same storage twice gives a
    /// relaunch; passing a baseUrl leads the app away from the scripted server.
    /// </summary>
    ShellFixture App(string? storage = null, string? baseUrl = null)
    {
        var f = new ShellFixture(baseUrl ?? server.BaseUrl, storage, logging: logs.Factory());
        fixtures.Add(f);
        return f;
    }

    /// <summary>A storage folder in which an earlier run left a sign-in (a refresh token and the e-mail).</summary>
    (string Storage, ShellFixture Earlier) StoredSignIn(string refreshToken)
    {
        var storage = Directory.CreateTempSubdirectory("framelink-shell-").FullName;
        folders.Add(storage);
        // The token is written after this app has started, so it does not try to renew it; the
        // next app launched on the folder finds it at start.
        var earlier = App(storage);
        earlier.App.Preferences.SetString(UiController.RefreshTokenKey, refreshToken);
        earlier.App.Preferences.SetString(UiController.EmailKey, "me@x.org");
        return (storage, earlier);
    }

    /// <summary>
    /// Goes from the first screen to the login panel; the 0.6 seconds of frames give the panel
    /// change time to finish before the check.
    /// </summary>
    static void ToLogin(ShellFixture f)
    {
        f.Harness.Click("OpenLoginPanelClick");
        f.RunSeconds(0.6);
        Assert.True(f.Shown("loginPanel"));
    }

    static void SubmitEmail(ShellFixture f, string email)
    {
        f.Harness.Type("emailField", email);
        f.Uic.emailField.Deselect();
        f.Harness.Click("LoginRequest");
    }

    /// <summary>
    /// The field names are compared as a sequence, so a missing, extra or reordered field fails.
    /// Values are left to the caller, which reads them by position.
    /// </summary>
    static void AssertSignInRequest(RecordedRequest r, string path, params string[] fieldNames)
    {
        Assert.Equal("POST", r.Method);
        Assert.Equal(path, r.Path);
        Assert.Equal("application/x-www-form-urlencoded", r.Header("Content-Type"));
        Assert.False(r.HasHeader("Authorization"));
        Assert.Equal(fieldNames, r.FormFields.Select(x => x.Name));
    }

    [Fact]
    public void A_new_user_signs_in_with_exact_requests_and_the_tokens_stay_out_of_the_log()
    {
        var f = App();
        ToLogin(f);
        // The leading space and the capitals are deliberate input: the request, the stored
        // preference and the label on the main panel must all repeat them unchanged.
        SubmitEmail(f, " Ann@Example.org");
        Assert.True(f.Pump(() => f.Shown("codePanel")));
        Assert.False(f.Shown("loginPanel"));

        var first = server.Requests[0];
        AssertSignInRequest(first, "/signup/request", "email", "device_id", "device_name", "device_os");
        Assert.Equal(" Ann@Example.org", first.FormFields[0].Value);
        Assert.Equal(f.Uic.device.Id, first.FormFields[1].Value);
        Assert.Equal(Environment.MachineName, first.FormFields[2].Value);
        Assert.Equal(System.Runtime.InteropServices.RuntimeInformation.OSDescription, first.FormFields[3].Value);
        Assert.Equal(" Ann@Example.org", f.App.Preferences.GetString(UiController.EmailKey));

        f.Harness.Type("codeField", "123456");
        f.Harness.Click("ConfirmCode");
        Assert.True(f.Pump(() => f.Shown("mainPanel")));

        // Three requests make up the whole sign-in: ask for a code, confirm it, fetch the tokens.
        // The last two follow from the single ConfirmCode click.
        var requests = server.Requests;
        Assert.Equal(3, requests.Count);
        AssertSignInRequest(requests[1], "/signup/confirm", "email", "device_id", "verify_code");
        Assert.Equal("123456", requests[1].FormFields[2].Value);
        AssertSignInRequest(requests[2], "/oauth2/token", "email", "device_id", "grant_type", "client_id", "client_secret");
        // Skip(2) passes over email and device_id, leaving the three grant fields to be compared
        // by name and value.
        Assert.Equal([("grant_type", "password"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx")], requests[2].FormFields.Skip(2));

        Assert.Equal("acc-SECRET-1", UiController.access_token);
        Assert.Equal("ref-SECRET-2", f.App.Preferences.GetString(UiController.RefreshTokenKey));
        // The refresh token has to land in the secret file and stay out of the plain one, so both
        // files are read from disk.
        Assert.DoesNotContain("ref-SECRET-2", File.ReadAllText(f.App.Preferences.PlainFilePath));
        Assert.Contains("ref-SECRET-2", File.ReadAllText(f.App.Preferences.SecretFilePath));
        // Unix file modes do not exist on Windows; elsewhere the owner may read and write, and
        // group and others get nothing.
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(f.App.Preferences.SecretFilePath));
        Assert.Equal(" Ann@Example.org", f.Harness.TextOf("loginedEmail"));
        // Both scripted tokens contain SECRET, so one search catches either of them in any log
        // line.
        Assert.DoesNotContain(logs.Lines, l => l.Contains("SECRET"));
        Assert.False(f.Uic.isRequesting);
    }

    [Fact]
    public void A_second_tap_while_the_request_is_in_flight_is_ignored()
    {
        var f = App();
        ToLogin(f);
        // The three calls run back to back with no frame pumped between them, so the later two
        // meet a request still in flight. The single recorded request shows that both the repeat
        // and ConfirmCode were dropped.
        f.Uic.LoginRequest(false);
        f.Uic.LoginRequest(false);
        f.Uic.ConfirmCode();
        Assert.True(f.Pump(() => f.Shown("codePanel")));
        Assert.Single(server.Requests);
    }

    /// <summary>
    /// The scripted reason phrase stays "OK" even for 404 and 500, so the expected "Not Found" must
    /// come from the status code and not from the wire. The last case carries two validation
    /// messages, of which the first is to be shown.
    /// </summary>
    [Theory]
    [InlineData(404, "", "404 Not Found")]
    [InlineData(500, "", "500 Internal Server Error")]
    [InlineData(200, "<html>busy</html>", "The server's answer could not be read: The answer is not JSON")]
    [InlineData(200, """{"resultStatus":"error","validationErrors":[{"message":"Enter your e-mail address."},{"message":"Other"}]}""", "Enter your e-mail address.")]
    public void A_failed_email_request_shows_its_text_and_leaves_the_login_panel(int status, string body, string expected)
    {
        script = _ => new ScriptedAnswer(status, body);
        var f = App();
        ToLogin(f);
        SubmitEmail(f, "a@b.c");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));

        // Compares the beginning alone, so any detail after the expected text is not pinned down.
        Assert.StartsWith(expected, f.Harness.TextOf("errorText"));
        Assert.True(f.Shown("loginPanel"));
        Assert.False(f.Shown("loadingPopup"));
        Assert.False(f.Uic.isRequesting);
        // The e-mail is remembered on success, as the new-user test shows; a failed request must
        // leave no trace of it.
        Assert.False(f.App.Preferences.HasKey(UiController.EmailKey));
    }

    [Fact]
    public void Connection_refused_shows_the_transport_message()
    {
        // The port holder stays in scope for the whole test, so the address is still held when the
        // request goes out.
        using var refusing = new RefusingPort();
        var f = App(baseUrl: refusing.Url);
        ToLogin(f);
        SubmitEmail(f, "a@b.c");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));

        Assert.Contains("refused", f.Harness.TextOf("errorText"), StringComparison.OrdinalIgnoreCase);
        Assert.True(f.Shown("loginPanel"));
    }

    /// <summary>
    /// Both answers arrive with status 200, so the failure has to be found in the body: a missing
    /// access_token, or an error result. The first also carries a refresh token, which must not be
    /// stored on its own.
    /// </summary>
    [Theory]
    [InlineData("""{"refresh_token":"r"}""", "The server's answer could not be read: The answer lacks the key 'access_token'.")]
    [InlineData("""{"resultStatus":"error","validationErrors":[{"message":"Confirm the code first."}]}""", "Confirm the code first.")]
    public void A_token_answer_without_tokens_is_a_failure_on_the_code_panel(string tokenAnswer, string expected)
    {
        script = r => ScriptedAnswer.Json(r.Path == "/oauth2/token" ? tokenAnswer : Ok);
        var f = App();
        ToLogin(f);
        SubmitEmail(f, "a@b.c");
        Assert.True(f.Pump(() => f.Shown("codePanel")));
        f.Harness.Type("codeField", "1");
        f.Harness.Click("ConfirmCode");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));

        Assert.Equal(expected, f.Harness.TextOf("errorText"));
        Assert.True(f.Shown("codePanel"));
        Assert.False(f.Shown("mainPanel"));
        Assert.False(f.App.Preferences.HasKey(UiController.RefreshTokenKey));
    }

    [Fact]
    public void A_stored_refresh_token_is_renewed_at_start_with_the_refresh_grant()
    {
        var (storage, first) = StoredSignIn("stored-refresh");

        var f = App(storage);
        // These three checks run before any frames are pumped here: a stored token skips the
        // walkthrough and shows the login panel under the loading popup.
        Assert.False(f.Shown("walktrough"));
        Assert.True(f.Shown("loginPanel"));
        Assert.True(f.Shown("loadingPopup"));
        Assert.True(f.Pump(() => f.Shown("mainPanel")));

        var r = Assert.Single(server.Requests);
        // The refresh grant opens with refresh_token where the password grant has email; the other
        // names and their order are the same.
        AssertSignInRequest(r, "/oauth2/token", "refresh_token", "device_id", "grant_type", "client_id", "client_secret");
        Assert.Equal([("refresh_token", "stored-refresh"), ("device_id", f.Uic.device.Id), ("grant_type", "refresh_token")], r.FormFields.Take(3));
        // The device id outlives a relaunch on the same storage, so the server sees the same
        // device both times.
        Assert.Equal(first.Uic.device.Id, f.Uic.device.Id);
        // The token from the answer has replaced "stored-refresh", so the next launch would renew
        // with the new one.
        Assert.Equal("ref-SECRET-2", f.App.Preferences.GetString(UiController.RefreshTokenKey));
        Assert.Equal("me@x.org", f.Harness.TextOf("loginedEmail"));
    }

    /// <summary>
    /// The second case is a 200 whose body lacks access_token; it must fail as quietly as the
    /// rejected grant.
    /// </summary>
    [Theory]
    [InlineData(400, """{"error":"invalid_grant"}""")]
    [InlineData(200, """{"refresh_token":"only"}""")]
    public void A_failed_refresh_leaves_the_login_panel_without_a_popup(int status, string body)
    {
        script = _ => new ScriptedAnswer(status, body);
        var (storage, _) = StoredSignIn("stale");

        var f = App(storage);
        // The count rises as soon as the server has read the request, before the app has handled
        // the answer; the hidden loading popup shows that it has.
        Assert.True(f.Pump(() => server.Requests.Count == 1 && !f.Shown("loadingPopup")));
        // The extra second gives a late popup or panel change time to appear before its absence is
        // asserted.
        f.RunSeconds(1);

        Assert.True(f.Shown("loginPanel"));
        Assert.False(f.Shown("errorPopup"));
        Assert.False(f.Shown("mainPanel"));
        Assert.Equal("", f.Uic.methodName);
        Assert.False(f.Uic.Overlay.RaycastTarget);
    }

    [Fact]
    public void A_resend_shows_the_notice_without_a_panel_change_or_an_email_write()
    {
        var f = App();
        // Switching the panels by hand starts the test on the code panel without a first e-mail
        // request, so the one request recorded is the resend.
        f.Uic.walktrough.SetActive(false);
        f.Uic.codePanel.SetActive(true);
        f.Uic.emailField.Text = "again@x.org";
        f.Harness.Click("LoginRequestSecond");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));

        Assert.Equal(UiController.CodeSentText, f.Harness.TextOf("errorText"));
        Assert.True(f.Shown("codePanel"));
        Assert.False(f.Shown("loginPanel"));
        Assert.False(f.App.Preferences.HasKey(UiController.EmailKey));
        Assert.Equal(["email", "device_id", "device_name", "device_os"], Assert.Single(server.Requests).FormFields.Select(x => x.Name));
    }

    [Fact]
    public void A_refused_code_shows_the_first_message_and_asks_for_no_token()
    {
        // Refuses the confirm path alone; a token request would still be answered and recorded, so
        // the check below can see one.
        script = r => ScriptedAnswer.Json(r.Path == "/signup/confirm"
            ? """{"resultStatus":"error","validationErrors":[{"message":"The code is wrong; check the mail and try again."},{"message":"x"}]}"""
            : Ok);
        var f = App();
        f.Uic.walktrough.SetActive(false);
        f.Uic.codePanel.SetActive(true);
        f.Harness.Type("codeField", "000000");
        f.Harness.Click("ConfirmCode");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));
        // Runs on past the popup, so a token request sent late would also be caught.
        f.RunSeconds(1);

        Assert.Equal("The code is wrong; check the mail and try again.", f.Harness.TextOf("errorText"));
        Assert.DoesNotContain(server.Requests, r => r.Path == "/oauth2/token");
        Assert.True(f.Shown("codePanel"));
        // The token is static and outlives a fixture, so null here also requires that no earlier
        // sign-in left one behind.
        Assert.Null(UiController.access_token);
    }

    [Fact]
    public void Logout_clears_the_preferences_and_the_next_launch_shows_the_walkthrough()
    {
        // Three apps share this storage in turn: one leaves the sign-in and a saved target, the
        // next logs out, the last shows what remains.
        var (storage, before) = StoredSignIn("stored");
        before.App.Objects.Save("LocalTargetList", new[] { new Framelink.Library.TargetObj { targetName = "kept" } });

        var f = App(storage);
        // The overlay must have stopped taking raycasts as well, because the next step is a click
        // on the panel beneath it.
        Assert.True(f.Pump(() => f.Shown("mainPanel") && !f.Uic.Overlay.RaycastTarget));
        f.Harness.Click("OpenProfileClick");
        f.RunSeconds(0.6);
        f.Harness.Click("LogoutClick");
        // Checked straight after the click, before any frame runs: logging out must not put the
        // overlay back in the way of input.
        Assert.False(f.Uic.Overlay.RaycastTarget);
        f.RunSeconds(0.6);

        Assert.True(f.Shown("walktrough"));
        Assert.False(f.Shown("mainPanel"));
        Assert.False(f.Shown("profilePanel"));
        Assert.False(f.App.Preferences.HasKey(UiController.RefreshTokenKey));
        Assert.False(f.App.Preferences.HasKey(UiController.EmailKey));

        // The count so far includes the refresh made by the app that logged out. It must not grow
        // during the relaunch, which has no token left to renew.
        int requests = server.Requests.Count;
        var again = App(storage);
        again.RunSeconds(2);
        Assert.True(again.Shown("walktrough"));
        Assert.False(again.Shown("loginPanel"));
        Assert.Equal(requests, server.Requests.Count);
        // Logout removes the sign-in but not the saved targets or the device id; both are found
        // again by the relaunched app.
        Assert.Equal(["kept"], again.Uic.localTargets.Select(t => t.targetName));
        Assert.Equal(f.Uic.device.Id, again.Uic.device.Id);
    }
}
