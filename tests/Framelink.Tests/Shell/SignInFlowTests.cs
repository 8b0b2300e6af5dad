/*
 * Drives the sign-in screens against one companion backend shared by the tests of the class, and
 * checks both what is shown and what is stored. Each launch is a new app fixture over the same
 * storage folder, so a later launch in a test finds the preferences an earlier one wrote; that is
 * how a relaunch is played out. RequestCode goes from the walkthrough to the code panel, and
 * SignIn continues from there to the main panel. The access token is static on UiController, so
 * these tests join the collection that does not run in parallel.
 */
using Framelink.Server;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

/// <summary>Sign-in journeys through the screens against the real companion backend.</summary>
[Collection(SignInState.Name)]
public sealed class SignInFlowTests(CompanionServerFixture backend) : IClassFixture<CompanionServerFixture>, IAsyncLifetime
{
    /// <summary>
    /// Filled by Launch in launch order, so apps[0] is the first app of a test.
    /// </summary>
    readonly List<ShellFixture> apps = new();
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so launches share this folder within
    /// a test but not between tests.
    /// </summary>
    readonly string storage = Directory.CreateTempSubdirectory("framelink-flow-").FullName;

    CompanionServer Server => backend.Server;

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync()
    {
        // The apps go before the folder they keep their storage in.
        foreach (var a in apps) await a.DisposeAsync();
        ShellFixture.DeleteFolder(storage);
    }

    /// <summary>
    /// The backend's code lookup is handed to the app, so that ShowLatestCodeClick can fill in the
    /// code without a mailbox.
    /// </summary>
    ShellFixture Launch()
    {
        var f = new ShellFixture(Server.BaseUrl, storage, latestCode: Server.LatestCode);
        apps.Add(f);
        return f;
    }

    static void CloseError(ShellFixture f)
    {
        f.Harness.Click("OnClickCloseError");
        f.RunSeconds(0.6);
        Assert.False(f.Shown("errorPopup"));
    }

    /// <summary>From the walkthrough to the code panel with <paramref name="email"/>.</summary>
    static void RequestCode(ShellFixture f, string email)
    {
        f.Harness.Click("OpenLoginPanelClick");
        f.RunSeconds(0.6);
        f.Harness.Type("emailField", email);
        f.Uic.emailField.Deselect();
        f.Harness.Click("LoginRequest");
        // The request goes over HTTP, so the panel is waited for with a condition and not with a
        // fixed time.
        Assert.True(f.Pump(() => f.Shown("codePanel")), "the code panel did not open");
        Assert.False(f.Shown("loginPanel"));
    }

    /// <summary>
    /// The app must be showing the walkthrough, because RequestCode starts with its login button.
    /// </summary>
    void SignIn(ShellFixture f, string email)
    {
        RequestCode(f, email);
        f.Harness.Click("ShowLatestCodeClick");
        Assert.Equal(Server.LatestCode(email), f.Uic.codeField.Text);
        f.Harness.Click("ConfirmCode");
        // An active main panel is not enough: while the overlay is still a raycast target it can
        // take the clicks meant for the panel.
        Assert.True(f.Pump(() => f.Shown("mainPanel") && !f.Uic.Overlay.RaycastTarget), "the main panel did not open");
    }

    [Fact]
    public void A_new_user_requests_resends_mistypes_and_then_signs_in()
    {
        var f = Launch();
        RequestCode(f, "ann@example.org");
        Assert.Equal("ann@example.org", f.App.Preferences.GetString(UiController.EmailKey));

        // With the stored address gone, the resend has to get it from elsewhere, and the check
        // below shows that it does not write the key back.
        f.App.Preferences.DeleteKey(UiController.EmailKey);
        f.Harness.Click("LoginRequestSecond");
        // Good news uses the error popup as well, so the text and not the popup tells success from
        // failure.
        Assert.True(f.Pump(() => f.Shown("errorPopup")));
        Assert.Equal("Code sent! Check your email, please.", f.Harness.TextOf("errorText"));
        Assert.True(f.Shown("codePanel"));
        Assert.False(f.App.Preferences.HasKey(UiController.EmailKey));
        CloseError(f);

        // Read after the resend, so this is the newest code.
        var code = Server.LatestCode("ann@example.org")!;
        // A code of 000000 is answered with 111111 and any other with 000000, so the typed one is
        // wrong whatever the backend drew.
        f.Harness.Type("codeField", code == "000000" ? "111111" : "000000");
        f.Harness.Click("ConfirmCode");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));
        Assert.Equal("The code is wrong; check the mail and try again.", f.Harness.TextOf("errorText"));
        Assert.Null(UiController.access_token);
        Assert.False(f.App.Preferences.HasKey(UiController.RefreshTokenKey));
        Assert.True(f.Shown("codePanel"));
        CloseError(f);

        // Set and not typed, because Type adds to what the field holds and the wrong digits may
        // still be there.
        f.Uic.codeField.Text = code;
        f.Harness.Click("ConfirmCode");
        Assert.True(f.Pump(() => f.Shown("mainPanel") && !f.Uic.Overlay.RaycastTarget));
        Assert.True(f.Shown("footerPanel"));
        Assert.False(f.Shown("codePanel"));
        Assert.NotNull(UiController.access_token);
        Assert.True(f.App.Preferences.HasKey(UiController.RefreshTokenKey));
        f.Harness.Click("OpenProfileClick");
        f.RunSeconds(0.6);
        Assert.Equal("ann@example.org", f.Harness.TextOf("loginedEmail"));
    }

    [Fact]
    public void The_code_field_is_empty_after_logout_and_after_a_new_code_is_sent()
    {
        var f = Launch();
        SignIn(f, "cat@example.org");
        f.Harness.Click("OpenProfileClick");
        f.RunSeconds(0.6);
        f.Harness.Click("LogoutClick");
        f.RunSeconds(0.6);
        Assert.Equal("", f.Uic.codeField.Text);

        // RequestCode types into this field; an address left in it would be joined with the new
        // one.
        f.Uic.emailField.Text = "";
        RequestCode(f, "cat@example.org");
        Assert.Equal("", f.Uic.codeField.Text);
        // Half a code gives the resend something to clear.
        f.Harness.Type("codeField", "12");
        f.Harness.Click("LoginRequestSecond");
        Assert.True(f.Pump(() => f.Shown("errorPopup")));
        Assert.Equal("", f.Uic.codeField.Text);
    }

    [Fact]
    public void A_relaunch_renews_the_sign_in_and_logout_then_relaunch_shows_the_walkthrough()
    {
        SignIn(Launch(), "bob@example.org");
        var stored = apps[0].App.Preferences.GetString(UiController.RefreshTokenKey);

        var second = Launch();
        // With a refresh token in storage the app starts on the login panel, and the main panel
        // follows once the backend has renewed the sign-in.
        Assert.True(second.Shown("loginPanel"));
        Assert.False(second.Shown("walktrough"));
        Assert.True(second.Pump(() => second.Shown("mainPanel") && !second.Uic.Overlay.RaycastTarget));
        // A renewal replaces the refresh token, so the stored one must differ from the first
        // app's.
        Assert.NotEqual(stored, second.App.Preferences.GetString(UiController.RefreshTokenKey));
        Assert.Equal("bob@example.org", second.Uic.loginedEmail.Text);

        second.Harness.Click("OpenProfileClick");
        second.RunSeconds(0.6);
        second.Harness.Click("LogoutClick");
        second.RunSeconds(0.6);
        Assert.True(second.Shown("walktrough"));

        var third = Launch();
        // That nothing happens cannot be waited for with a condition, so the app runs for two
        // seconds before the checks.
        third.RunSeconds(2);
        Assert.True(third.Shown("walktrough"));
        Assert.False(third.Shown("loginPanel"));
        Assert.False(third.Shown("loadingPopup"));
    }

    [Fact]
    public void A_refused_refresh_leaves_the_login_panel_and_no_popup()
    {
        SignIn(Launch(), "cy@example.org");
        // Written through the first app into the shared storage, from where the next launch reads
        // it.
        apps[0].App.Preferences.SetString(UiController.RefreshTokenKey, "no-longer-valid");

        var f = Launch();
        Assert.True(f.Pump(() => !f.Shown("loadingPopup")));
        // The loading popup is gone by now; the extra time lets a late error popup or main panel
        // show itself.
        f.RunSeconds(1.5);
        Assert.True(f.Shown("loginPanel"));
        Assert.False(f.Shown("errorPopup"));
        Assert.False(f.Shown("mainPanel"));
    }
}
