/*
 * Runs four client flows (sign-in, target pages, stores, and a scan with its download) in seeded
 * loops against a scripted server. Each test lists the good answers by path; on each attempt
 * FaultAnswers.Script turns that list into an answer function and the name of the fault it drew.
 * The answer function must be installed in backend.Answer before the action that sends the
 * request. The test then steps frames until the flow's busy flags are down, and only then reads
 * popups, messages and scene errors. Stalls are counted across the loop and asserted at the end,
 * so a run that never drew one fails instead of passing with that case untried.
 */
using Framelink.Ar;
using Framelink.Tests.Ar;
using Framelink.Tests.Backend;
using Framelink.Tests.Shell;
using Xunit.Abstractions;

namespace Framelink.Tests.Reliability;

/// <summary>
/// Every flow against a backend whose answers go wrong in every way <see cref="FaultAnswers"/> knows,
/// seeded and reproducible: each attempt must come to rest — no exception in a frame, every guard flag
/// back down, no loading popup or ring left up, and a message where one is shown. The number of
/// attempts per flow is FRAMELINK_FAULT_ATTEMPTS (default 40).
/// </summary>
[Collection(SignInState.Name)]
public sealed class FaultFlowTests(ITestOutputHelper output) : IAsyncLifetime
{
    /// <summary>
    /// Read once when the class is initialised, so the loops and the summaries they print use the
    /// same number. With zero attempts the closing assertions fail, because no stall can have been
    /// counted.
    /// </summary>
    static readonly int Attempts = FaultAnswers.Attempts;

    /// <summary>
    /// xUnit creates a new instance of the class for each test, so a test has its own server and
    /// request log, and the lowered client limit is in force from before its first line.
    /// </summary>
    readonly FaultBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    /// <summary>
    /// Runs after the test method has returned, and so after its own app or rig has been disposed:
    /// the server outlives the client that talks to it.
    /// </summary>
    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>Answers every path from <paramref name="good"/>, the one drawn for this attempt faulted.</summary>
    static (Func<RecordedRequest, ScriptedAnswer> Answer, string Fault) Faulted(Dictionary<string, ScriptedAnswer> good, Random random) => FaultAnswers.Script(good, random);

    [Fact]
    public async Task Sign_in_comes_to_rest_whatever_the_backend_answers()
    {
        // One entry for each request of the sign-in, so the fault can fall on the email step, the
        // code step or the token exchange.
        var good = new Dictionary<string, ScriptedAnswer>
        {
            ["/signup/request"] = ScriptedAnswer.Json("""{"resultStatus":"success","validationErrors":[],"data":{"email":"a@b.c","sent":true}}"""),
            ["/signup/confirm"] = ScriptedAnswer.Json("""{"resultStatus":"success","validationErrors":[],"data":{"email":"a@b.c","confirmed":true}}"""),
            ["/oauth2/token"] = ScriptedAnswer.Json("""{"access_token":"access-1","refresh_token":"refresh-1","token_type":"Bearer","expires_in":86400}"""),
        };
        // One generator with a fixed seed serves the whole loop. The same sequence of faults comes
        // up on each run, so a failing attempt can be repeated; creating it inside the loop would
        // draw the same fault each time.
        var random = new Random(16);
        var stalls = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            (backend.Answer, var fault) = Faulted(good, random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            // A new app for each attempt, disposed at the end of the iteration, so a panel, popup
            // or scene error left by one attempt can't be taken for the result of the next.
            await using var app = new ShellFixture(backend.BaseUrl);
            app.Harness.Click("OpenLoginPanelClick");
            app.RunSeconds(0.6);
            app.Harness.Type("emailField", "someone@example.com");
            app.Uic.emailField.Deselect();
            app.Harness.Click("LoginRequest");
            AtRest(app, fault);
            // The code panel decides whether the first step got through. A fault that stops the
            // email request ends the attempt here; one drawn for the confirmation or the token
            // lets the first step pass and is met inside this block, which then has to come to
            // rest a second time.
            if (app.Shown("codePanel"))
            {
                app.Harness.Type("codeField", "123456");
                app.Uic.codeField.Deselect();
                app.Harness.Click("ConfirmCode");
                AtRest(app, fault);
            }
        }
        output.WriteLine($"sign-in: {Attempts} attempts, {stalls} of them stalls");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }

    /// <summary>
    /// Waits on the flags first and on app time second, then checks. The fault's name goes into
    /// each failure message, since it is the only thing that tells one attempt from another.
    /// </summary>
    void AtRest(ShellFixture app, string fault)
    {
        // Answers arrive in real time; the result's transition runs a second of app time after them.
        Assert.True(app.Pump(() => !app.Uic.isRequesting && !app.Shown("loadingPopup")), $"still requesting, or the loading popup up, after {fault}");
        app.RunSeconds(2);
        // Checked again although the wait above already saw the popup gone, because the two
        // seconds run since then could have brought it back.
        Assert.False(app.Shown("loadingPopup"), $"loading popup left up after {fault}");
        // Exceptions thrown in a frame are collected by the scene and do not reach the test by
        // themselves, so the list has to be looked at explicitly.
        Assert.True(app.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", app.Host.Scene.Errors.Recent)}");
        // A popup is not demanded here, since an attempt may end well; but one that shows must
        // have text, and after a stall that text must say so.
        if (app.Shown("errorPopup")) Assert.False(string.IsNullOrWhiteSpace(app.Uic.errorText.Text), $"an empty message after {fault}");
        if (app.Shown("errorPopup")) Assert.True(FaultAnswers.SaysStalled(fault, app.Uic.errorText.Text), $"the message does not say the server stalled, after {fault}: {app.Uic.errorText.Text}");
    }

    /// <summary>
    /// One picture serves for all the file answers of the target and store tests; there the files
    /// differ only in their URL.
    /// </summary>
    static readonly byte[] Picture = ScannedPictures.PosterJpeg(4);

    /// <summary>
    /// The URLs lead back to the scripted server, so picture requests also pass through
    /// backend.Answer. For id 2 they are /files/t2.jpg, /files/p2.jpg and /files/c2.jpg. The two
    /// dollar signs make only double braces an insertion and leave the single braces of the JSON as
    /// they are.
    /// </summary>
    string ListItem(int id) => $$"""
        {"id":{{id}},"name":"T{{id}}","target_file":"{{backend.BaseUrl}}/files/t{{id}}.jpg","link_preview":"{{backend.BaseUrl}}/files/p{{id}}.jpg",
         "access_type":0,"status":1,"email":"owner@x.org","objects":[{"id":1,"type":"image","link_object":"{{backend.BaseUrl}}/files/c{{id}}.jpg"}]}
        """;

    [Fact]
    public async Task The_target_pages_come_to_rest_whatever_the_backend_answers()
    {
        var list = ScriptedAnswer.Json($$"""{"resultStatus":"success","validationErrors":[],"data":[{{ListItem(1)}},{{ListItem(2)}}]}""");
        // The three lists share one good answer, and just two of the pictures are named, one
        // target file and one preview. These five paths are where a fault can fall.
        var good = new Dictionary<string, ScriptedAnswer>
        {
            ["/target/list/active"] = list, ["/target/shared/list"] = list, ["/target/list/inactive"] = list,
            ["/files/t1.jpg"] = ScriptedAnswer.Binary(Picture), ["/files/p2.jpg"] = ScriptedAnswer.Binary(Picture),
        };
        // The first load gets good answers only, so the loop starts from an opened UI whose first
        // page is already filled.
        backend.Answer = r => r.Path.StartsWith("/files/") ? ScriptedAnswer.Binary(Picture) : list;
        await using var app = new ShellFixture(backend.BaseUrl);
        // The token is static and outlives this test's app. Tests in one xUnit collection don't
        // run side by side, which keeps those that share this collection from overwriting it for
        // each other.
        Framelink.Shell.UiController.access_token = "token";
        app.Uic.OpenUI();
        Assert.True(app.Pump(() => !app.Uic.IsLoadingTargetList(0)));
        var random = new Random(18);
        var stalls = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            (var faulted, var fault) = Faulted(good, random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            // Pictures outside the good list are answered here and the rest goes to the faulted
            // script. /files/c1.jpg is not listed and gets the picture; /files/t1.jpg is listed
            // and may come back faulted, as may the lists themselves.
            backend.Answer = r => r.Path.StartsWith("/files/") && !good.ContainsKey(r.Path) ? ScriptedAnswer.Binary(Picture) : faulted(r);
            // Cycles through the three pages: attempts 0, 1, 2 and 3 load pages 0, 1, 2 and 0. The
            // number picks both the page and its parent node, so the two must stay in step.
            var page = attempt % 3;
            app.Uic.LoadTargetList(page, app.Uic.uiTargetsListMotherParents[page]);
            Assert.True(app.Pump(() => !app.Uic.IsLoadingTargetList(page)), $"page {page} still loading after {fault}");
            // The loading flag drops before the frames that follow it have run; the half second
            // gives a late popup or exception time to appear before the checks.
            app.RunSeconds(0.5);
            Assert.False(app.Shown("loadingPopup"), $"loading popup left up after {fault}");
            Assert.True(app.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", app.Host.Scene.Errors.Recent)}");
        }
        output.WriteLine($"target pages: {Attempts} attempts, {stalls} of them stalls");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }

    [Fact]
    public async Task Store_search_and_store_pages_come_to_rest_whatever_the_backend_answers()
    {
        // The number of dollar signs follows the JSON: the store page's answer closes with three
        // braces in a row, so it takes four, while the search answer has at most two together and
        // needs three.
        var good = new Dictionary<string, ScriptedAnswer>
        {
            ["/branch/search/items"] = ScriptedAnswer.Json($$$"""{"resultStatus":"success","validationErrors":[],"data":[{"id":3,"name":"Cafe","photos":{"image":["{{{backend.BaseUrl}}}/files/s3.jpg"]}}]}"""),
            ["/files/s3.jpg"] = ScriptedAnswer.Binary(Picture),
            ["/common/branch/info"] = ScriptedAnswer.Json($$$$"""{"resultStatus":"success","validationErrors":[],"data":{"id":3,"name":"Cafe","address":"Street 1","description":"Coffee","phones":["+1 555"],"tags":["coffee"],"network_links":["https://example.org"],"photos":{"image":["{{{{backend.BaseUrl}}}}/files/s3.jpg"]}}}"""),
        };
        // The target lists stay empty while the UI opens, so this test starts without target
        // pictures to fetch.
        backend.Answer = _ => ScriptedAnswer.Json("""{"resultStatus":"success","validationErrors":[],"data":[]}""");
        await using var app = new ShellFixture(backend.BaseUrl);
        Framelink.Shell.UiController.access_token = "token";
        app.Uic.OpenUI();
        Assert.True(app.Pump(() => !app.Uic.IsLoadingTargetList(0)));
        var random = new Random(19);
        var stalls = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            (backend.Answer, var fault) = Faulted(good, random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            // Even attempts search and odd ones open a store page, on the same app. The fault is
            // drawn from all three paths in either case.
            if (attempt % 2 == 0)
            {
                app.Uic.SearchStores("caf");
                Assert.True(app.Pump(() => !app.Uic.IsSearchingStores), $"store search still running after {fault}");
            }
            else
            {
                app.Uic.LoadStoreInfo("3");
                Assert.True(app.Pump(() => !app.Uic.IsLoadingStoreInfo && !app.Shown("loadingPopup")), $"store page still loading after {fault}");
                app.RunSeconds(2);
                if (app.Shown("errorPopup"))
                {
                    Assert.False(string.IsNullOrWhiteSpace(app.Uic.errorText.Text), $"an empty message after {fault}");
                    Assert.True(FaultAnswers.SaysStalled(fault, app.Uic.errorText.Text), $"the message does not say the server stalled, after {fault}: {app.Uic.errorText.Text}");
                    // The app lives on into the next attempt, so the message must be closed and
                    // its transition run out; otherwise a later attempt would find it still up and
                    // check it against the wrong fault.
                    app.Harness.Click("OnClickCloseError");
                    app.RunSeconds(0.6);
                }
            }
            Assert.False(app.Shown("loadingPopup"), $"loading popup left up after {fault}");
            Assert.True(app.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", app.Host.Scene.Errors.Recent)}");
        }
        output.WriteLine($"stores: {Attempts} attempts, {stalls} of them stalls");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }

    [Fact]
    public async Task A_scan_and_its_content_download_come_to_rest_whatever_the_backend_answers()
    {
        var content = ScannedPictures.PosterJpeg(3);
        // The answers form a chain: the search names target 5, the info for it names the content's
        // URL, and that leads to /content. A fault early in the chain can end the attempt before
        // the later requests are made.
        var good = new Dictionary<string, ScriptedAnswer>
        {
            ["/search"] = ScriptedAnswer.Json("""{"resultStatus":"success","data":[{"id":5,"similarity":0.87,"name":"P","inliers":40}]}"""),
            ["/info"] = ScriptedAnswer.Json($$$"""{"resultStatus":"success","data":{"id":5,"name":"P","target_file":"{{{ScannedPictures.PosterBase64()}}}","objects":[{"id":1,"type":"image","link_object":"{{{backend.BaseUrl}}}/content"}]}}"""),
            ["/content"] = new ScriptedAnswer(200, "", "image/jpeg") { Bytes = content },
        };
        var random = new Random(17);
        var stalls = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            (backend.Answer, var fault) = Faulted(good, random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            // Rendered: the capture for the search reads the frame drawn.
            using var rig = new ArSceneRig(backend.BaseUrl + "/search", backend.BaseUrl + "/info", render: true);
            var files = rig.Files;
            // The request log runs on across attempts, so the wait below compares with the count
            // taken before this scan. After three earlier searches it waits for a fourth.
            var searches = backend.Server.Requests.Count(r => r.Path == "/search");
            files.OnScanButtonHold();
            // Until the attempt's search went out and the attempt ended (the attempt counts before its capture starts).
            Assert.True(rig.StepUntil(() => backend.Server.Requests.Count(r => r.Path == "/search") > searches && !files.isWriting, 15), $"the attempt did not end after {fault}");
            files.OnScenButtonUp();
            // The recognized target comes into view: the content root downloads what the info named.
            TargetOnTheFly.curImageTarget = rig.Host.Scene.CreateNode("tracked");
            // Also holds when the scan recognized nothing and no download began, so it waits for
            // the end of the attempt and not for its success.
            Assert.True(rig.StepUntil(() => !files.isDownloading && !files.runScan), $"still downloading or scanning after {fault}");
            // A few more frames let the ring and the popup take their final state before they are
            // read.
            rig.Host.Step(3);
            var ring = rig.Ar.TargetManager.loadingPanel!;
            // ActiveSelf tells only of a node's own flag. A ring that is switched on under a
            // hidden root is not on screen, so both flags must be up for it to count as left
            // behind.
            Assert.False(rig.Ar.Root.ActiveSelf && ring.ActiveSelf && !files.isDownloading, $"loading ring left up after {fault}");
            Assert.True(rig.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", rig.Host.Scene.Errors.Recent)}");
            if (rig.Popups.ErrorPopup.ActiveSelf) Assert.False(string.IsNullOrWhiteSpace(rig.Popups.ErrorText.Text), $"an empty message after {fault}");
            if (rig.Popups.ErrorPopup.ActiveSelf) Assert.True(FaultAnswers.SaysStalled(fault, rig.Popups.ErrorText.Text), $"the message does not say the server stalled, after {fault}: {rig.Popups.ErrorText.Text}");
        }
        // Counted over the whole run, because a single attempt may rightly stop at the search or
        // the info. Without this total the test could pass with the download never tried.
        var downloads = backend.Server.Requests.Count(r => r.Path == "/content");
        output.WriteLine($"scan and download: {Attempts} attempts, {stalls} of them stalls, {downloads} content downloads");
        Assert.True(downloads > 0, "no attempt got as far as the content download");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }
}
