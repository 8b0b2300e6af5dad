/*
 * Runs the app with no ApiHost, so that it starts its own backend on loopback, and walks through a
 * complete sign-in against it. The first test then disposes the app, checks that the backend no
 * longer answers, and builds a second app on the same storage folder to see the sign-in renewed.
 * The second test gives an address and expects neither a backend nor the button that reveals
 * codes.
 */
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Net;
using Framelink.Settings;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

/// <summary>
/// UiController.access_token is static, and tests in one collection do not run in parallel, so they
/// cannot overwrite each other's token.
/// </summary>
[Collection(SignInState.Name)]
public sealed class EmbeddedBackendTests
{
    [Fact]
    public async Task Without_an_api_host_the_app_runs_the_backend_itself_and_offers_its_codes()
    {
        var storage = Directory.CreateTempSubdirectory("framelink-embedded-").FullName;
        var host = new HeadlessHost();
        var harness = new SceneHarness(host);
        var app = FramelinkApp.Build(host.Scene, new FramelinkSettings { StorageRoot = storage });
        host.Step();
        // After the first frame the backend may still be starting, but once backendReady has
        // completed, baseUrl must be filled.
        Assert.False(app.Controller.backendReady.IsCompleted && app.Controller.baseUrl.Length == 0);
        string baseUrl = app.Backend.BaseUrl;
        try
        {
            Assert.True(app.EmbeddedBackend);
            Assert.StartsWith("http://127.0.0.1:", baseUrl);
            Assert.True(host.RunUntil(() => app.Controller.backendReady.IsCompleted, 10));
            Assert.Equal(baseUrl, app.Controller.baseUrl);
            Assert.All([app.Backend.SearchUrl, app.Backend.InfoUrl, app.Backend.UploadUrl, app.Backend.UpdateUrl, app.Backend.FileUploadUrl, app.Backend.ObjectUpdateUrl],
                url => Assert.StartsWith(baseUrl + "/", url));
            Assert.True(Directory.Exists(Path.Combine(storage, "server")));

            harness.Click("OpenLoginPanelClick");
            host.RunSeconds(0.6);
            harness.Type("emailField", "dev@example.org");
            app.Controller.emailField.Deselect();
            harness.Click("LoginRequest");
            Assert.True(host.RunUntil(() => harness.IsShown("codePanel"), 600));
            // The button puts the latest code into the code field, so the journey needs no
            // mailbox.
            harness.Click("ShowLatestCodeClick");
            Assert.Matches("^[0-9]+$", app.Controller.codeField.Text);
            harness.Click("ConfirmCode");
            Assert.True(host.RunUntil(() => harness.IsShown("mainPanel"), 600));
        }
        finally
        {
            await app.DisposeAsync();
            // With the static token cleared, the relaunch below has to renew the sign-in from what
            // is stored on disk.
            UiController.access_token = null;
        }

        var after = WebRequest.Post(baseUrl + "/signup/request").Send();
        await after.Task.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Equal(WebResult.ConnectionError, after.Result);

        // A relaunch renews the sign-in against a new embedded backend on the same data, waiting for it to start.
        var relaunch = new HeadlessHost();
        var second = FramelinkApp.Build(relaunch.Scene, new FramelinkSettings { StorageRoot = storage });
        try
        {
            relaunch.Step();
            // The login panel is up while the backend starts; the main panel replaces it only
            // after the renewal succeeds.
            Assert.True(relaunch.Scene.Find("loginPanel")!.ActiveInHierarchy);
            Assert.True(relaunch.RunUntil(() => relaunch.Scene.Find("mainPanel")!.ActiveInHierarchy, 600));
        }
        finally
        {
            await second.DisposeAsync();
            UiController.access_token = null;
            ShellFixture.DeleteFolder(storage);
        }
    }

    [Fact]
    public async Task With_an_api_host_no_backend_starts_and_no_code_aid_is_shown()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9");
        Assert.False(f.App.EmbeddedBackend);
        Assert.Null(f.Host.Scene.Find("ShowLatestCodeClick"));
    }
}
