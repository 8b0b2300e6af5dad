/*
 * Checks the timing and state rules of the FilesManager scan loop against a local scripted HTTP
 * server. A test sets the answer it needs, presses with OnScanButtonHold, steps the rig's host
 * until AttemptsStarted, isWriting or the recorded requests reach the wanted state, then releases
 * with OnScenButtonUp and checks the screen, the photo folder and the requests. Part of the state
 * is static, in FilesManager and TargetOnTheFly, and the shared collection keeps these tests from
 * running in parallel with the other classes in it.
 */
using Framelink.Ar;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Ar;

/// <summary>The scan loop's timing and state rules against a scripted backend, on the manual clock.</summary>
[Collection(SignInState.Name)]
public sealed class ScanTimingTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    /// <summary>
    /// With no other answer set, a request gets this 500, so a test that assigns nothing takes the
    /// failure path.
    /// </summary>
    Func<RecordedRequest, ScriptedAnswer> answer = _ => new ScriptedAnswer(500, "", Reason: "Internal Server Error");
    ArSceneRig rig = null!;

    public Task InitializeAsync()
    {
        // The lambda reads the field at each request. Passing the delegate itself would bind the
        // default answer, and what a test assigns later would be ignored.
        server = new ScriptedHttpServer(r => answer(r));
        // The server has to exist first, because its base URL is part of both addresses.
        rig = new ArSceneRig(server.BaseUrl + "/search", server.BaseUrl + "/info", render: true);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The rig goes before the server that its requests are sent to.
        rig.Dispose();
        await server.DisposeAsync();
    }

    FilesManager Files => rig.Files;

    /// <summary>
    /// Three dollar signs make three braces the mark of an inserted value, so the one or two braces
    /// in a row that the JSON needs stay literal text.
    /// </summary>
    static string InfoAnswer(string link = "http://127.0.0.1:1/content.jpg", string type = "image") =>
        $$$"""{"data":{"target_file":"{{{ScannedPictures.PosterBase64()}}}","objects":[{"type":"{{{type}}}","link_object":"{{{link}}}"}]}}""";

    /// <summary>
    /// The numbers come back in the checks: 0.87 as the text of the similarity label, and 5 as the
    /// target_id of the info request.
    /// </summary>
    const string OneMatch = """{"resultStatus":"ok","data":[{"id":5,"similarity":0.87}]}""";

    [Fact]
    public void A_press_and_release_within_one_frame_makes_no_attempt()
    {
        Files.OnScanButtonHold();
        Files.OnScenButtonUp();
        // Press and release both come before this first step, so the five frames see only a button
        // that is already up.
        rig.Host.Step(5);

        Assert.Equal(0, Files.AttemptsStarted);
        Assert.False(Files.isWriting);
        Assert.Empty(server.Requests);
        Assert.False(Files.scanningImage!.Node.ActiveSelf);
    }

    [Fact]
    public void A_failed_search_shows_the_client_text_and_a_new_attempt_starts_two_seconds_later_while_held()
    {
        Files.OnScanButtonHold();
        // isWriting is also false before the first frame, so the wait needs the attempt count and
        // the arrived request as well to mean that the attempt has ended.
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 1 && server.Requests.Count == 1 && !Files.isWriting));
        double ended = rig.Now;

        Assert.True(rig.Popups.ErrorPopup.ActiveSelf);
        // The text is built from the status code and the reason phrase of the default answer,
        // whose body is empty.
        Assert.Equal("500 Internal Server Error", rig.Popups.ErrorText.Text);

        // The pause counts from the end of the attempt. At 1.9 s nothing may have started, and the
        // next attempt must come between 2.0 and 2.05 s, which leaves three frames of slack at 60
        // frames a second.
        rig.Host.RunSeconds(1.9);
        Assert.Equal(1, Files.AttemptsStarted);
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 2));
        Assert.InRange(rig.Now - ended, 2.0, 2.0 + 3 / 60.0);
        Assert.True(rig.StepUntil(() => server.Requests.Count == 2));

        Files.OnScenButtonUp();
        Assert.True(rig.StepUntil(() => !Files.isWriting));
        // Running 2.5 s outlasts the two-second pause, so a loop that survived the release would
        // show up as a third attempt.
        rig.Host.RunSeconds(2.5);
        Assert.Equal(2, Files.AttemptsStarted);
        Assert.False(Files.runScan);
    }

    [Fact]
    public void Two_attempts_write_two_files_with_different_ticks_and_the_second_deletes_the_first_before_its_search()
    {
        // Holds one listing of the photo folder for each search, taken inside the server's handler
        // and so at the moment the request arrives.
        var photosAtSearch = new List<string[]>();
        answer = r =>
        {
            if (r.Path == "/search")
            {
                photosAtSearch.Add(rig.PhotoFiles());
                return ScriptedAnswer.Json(OneMatch);
            }
            return ScriptedAnswer.Json(InfoAnswer());
        };

        Files.OnScanButtonHold();
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 1 && !Files.isWriting && rig.PhotoFiles().Length == 1));
        var first = Assert.Single(rig.PhotoFiles());
        Assert.Equal("0.87", rig.Screen.SimilarityLabel.Text);
        Assert.Equal("image", FilesManager.curType);
        Assert.NotNull(TargetOnTheFly.curImageTarget);

        // Nothing in view is tracked, so the next attempt starts over after the pause.
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 2 && !Files.isWriting && rig.PhotoFiles().Length == 1 && photosAtSearch.Count == 2));
        var second = Assert.Single(rig.PhotoFiles());
        Files.OnScenButtonUp();

        Assert.NotEqual(first, second);
        Assert.Matches(@"photo\d+\.jpg$", first);
        var search = server.Requests.First(r => r.Path == "/search");
        Assert.StartsWith("multipart/form-data", search.Header("Content-Type"));
        // The uploaded file name is 36 hex digits and dashes with .jpeg, not the photo name used
        // on disk. The quotes are optional in the pattern because multipart headers may be written
        // with or without them.
        Assert.Matches("name=\"?target_file\"?; filename=\"?[0-9a-f-]{36}\\.jpeg", search.BodyText);
        Assert.Equal("Bearer test-token", search.Header("Authorization"));
        var info = server.Requests.First(r => r.Path == "/info");
        Assert.Equal([("target_id", "5")], info.FormFields);
        // Index 1 is the second search. An empty folder at that moment shows that the first photo
        // was already deleted and the second not yet written.
        Assert.Empty(photosAtSearch[1]);
        // After two matches a single target is left, named after the second photo file without its
        // extension, so the registry does not pile up old targets.
        Assert.Single(Files.imageManager!.imageTargetDic);
        Assert.Equal(Path.GetFileNameWithoutExtension(second), TargetOnTheFly.curImageTarget!.Name);
    }

    [Fact]
    public void Releasing_and_pressing_again_during_the_pause_keeps_one_loop_with_one_attempt_at_a_time()
    {
        Files.OnScanButtonHold();
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 1 && !Files.isWriting));
        // The release falls 0.5 s into the two-second pause, with one frame before the next press,
        // so the first loop would still be waiting when the second begins.
        rig.Host.RunSeconds(0.5);
        Files.OnScenButtonUp();
        rig.Host.Step();
        Files.OnScanButtonHold();
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 2 && !Files.isWriting));

        // The first press's loop would have woken here and started an attempt of its own.
        rig.Host.RunSeconds(1.8);
        // The first loop's pause would end about 1.5 s after the second press, well inside the 1.8
        // s just run, while the second loop's own pause of 2 s is not over yet. A count of 3 here
        // would mean two loops.
        Assert.Equal(2, Files.AttemptsStarted);
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 3));
        Files.OnScenButtonUp();
        Assert.True(rig.StepUntil(() => !Files.isWriting));
        rig.Host.RunSeconds(2.5);
        Assert.Equal(3, Files.AttemptsStarted);
    }

    // What a successful attempt before left on the camera screen.
    void ShowEarlierMatch()
    {
        // The label and the picture get values first, so that finding them empty after the scan
        // proves they were cleared and not merely never set.
        rig.Screen.SimilarityLabel.Text = "0.93";
        rig.Screen.RecognizedPicture.Sprite = new Framelink.Platform.Graphics.Texture(8, 8, "earlier match");
    }

    /// <summary>
    /// Each row breaks one thing: data that is no list, no objects, an empty objects list, no
    /// target_file, no type, a picture that is not Base64, and an info answer that is not JSON.
    /// Only the Base64 row has a message of its own. The first row needs no info answer, as its
    /// search answer is already unusable.
    /// </summary>
    public static TheoryData<string, string, string> UnreadableAnswers => new()
    {
        // search answer, info answer, start of the message shown
        { """{"data":{}}""", "", "The server's answer could not be read" },
        { OneMatch, """{"data":{"target_file":"x"}}""", "The server's answer could not be read" },
        { OneMatch, """{"data":{"objects":[]}}""", "The server's answer could not be read" },
        { OneMatch, """{"data":{"objects":[{"type":"image","link_object":"http://h/c"}]}}""", "The server's answer could not be read" },
        { OneMatch, """{"data":{"target_file":"AAAA","objects":[{"link_object":"http://h/c"}]}}""", "The server's answer could not be read" },
        { OneMatch, """{"data":{"target_file":"not base64!","objects":[{"type":"gif","link_object":"http://h/c"}]}}""", FilesManager.BadPictureText },
        { OneMatch, "not json", "The server's answer could not be read" },
    };

    [Theory]
    [MemberData(nameof(UnreadableAnswers))]
    public void An_answer_the_scan_cannot_use_ends_the_attempt_with_a_short_message(string search, string info, string message)
    {
        answer = r => ScriptedAnswer.Json(r.Path == "/search" ? search : info);
        ShowEarlierMatch();

        Files.OnScanButtonHold();
        Assert.True(rig.StepUntil(() => Files.AttemptsStarted == 1 && rig.Popups.ErrorPopup.ActiveSelf && !Files.isWriting));
        Files.OnScenButtonUp();

        Assert.StartsWith(message, rig.Popups.ErrorText.Text);
        // An attempt that fails after its match must not leave a photo behind either.
        Assert.Empty(rig.PhotoFiles());
        // The failed attempt leaves no similarity or picture of the earlier match on screen.
        Assert.Equal("", rig.Screen.SimilarityLabel.Text);
        Assert.Null(rig.Screen.RecognizedPicture.Sprite);
    }

    [Fact]
    public void An_empty_search_answer_ends_the_attempt_and_says_no_match_in_the_chip()
    {
        answer = _ => ScriptedAnswer.Json("""{"resultStatus":"ok","data":[]}""");
        ShowEarlierMatch();

        Files.OnScanButtonHold();
        // The wait needs exactly one request together with a finished attempt, so an info request
        // sent after an empty match would be noticed.
        Assert.True(rig.StepUntil(() => server.Requests.Count == 1 && !Files.isWriting));
        Files.OnScenButtonUp();

        Assert.Equal(FilesManager.NoMatchText, rig.Screen.SimilarityLabel.Text);
        Assert.Null(rig.Screen.RecognizedPicture.Sprite);
        Assert.False(rig.Popups.ErrorPopup.ActiveSelf);
    }

    [Fact]
    public void A_target_without_content_ends_the_attempt_silently_and_registers_nothing()
    {
        // The entry is there but its fields are null, which counts as a target without content. An
        // entry that lacks the type key but has a link is an error instead, as a row of
        // UnreadableAnswers shows.
        answer = r => ScriptedAnswer.Json(r.Path == "/search" ? OneMatch
            : """{"data":{"target_file":"AAAA","objects":[{"id":null,"type":null,"link_object":null}]}}""");

        Files.OnScanButtonHold();
        Assert.True(rig.StepUntil(() => server.Requests.Count == 2 && !Files.isWriting));
        Files.OnScenButtonUp();
        // A few more frames give a late popup or registration the time to appear before the checks
        // for their absence.
        rig.Host.Step(3);

        Assert.False(rig.Popups.ErrorPopup.ActiveSelf);
        Assert.Empty(rig.PhotoFiles());
        Assert.Empty(Files.imageManager!.imageTargetDic);
    }

    [Fact]
    public void A_download_started_while_a_placement_info_request_runs_waits_for_its_type_and_link()
    {
        // Holds back the info answer, so that the download is asked for while the info request is
        // still running.
        var release = new ManualResetEventSlim();
        answer = r => r.Path switch
        {
            "/info" => Wait(release, InfoAnswer(server.BaseUrl + "/new.gif", "gif")),
            _ => new ScriptedAnswer(200, "GIF89a", "image/gif"),
        };
        // These are leftovers of earlier content. A download that did not wait would ask for
        // /old.mp4, and the list of request paths below would show it.
        FilesManager.curType = "video";
        Files.link_object = server.BaseUrl + "/old.mp4";

        Files.LoadInfoById(9, false);
        Files.DownloadObject();
        // For ten frames the gate stays shut: the download already counts as running, though its
        // link is not known yet.
        rig.Host.Step(10);
        Assert.True(Files.isDownloading);
        release.Set();
        Assert.True(rig.StepUntil(() => !Files.isDownloading));

        Assert.Equal(["/info", "/new.gif"], server.Requests.Select(r => r.Path));
        Assert.Equal("target_id=9", server.Requests[0].BodyText);
        Assert.EndsWith(".gif", FilesManager.gifPath);
        Assert.True(File.Exists(FilesManager.gifPath));
        Assert.False(Files.isWriting);
        Assert.Empty(rig.PhotoFiles());
    }

    /// <summary>
    /// Blocks the server's handler until the test opens the gate. After 10 s it answers anyway, so
    /// a test that failed before opening it does not hang.
    /// </summary>
    static ScriptedAnswer Wait(ManualResetEventSlim gate, string body)
    {
        gate.Wait(TimeSpan.FromSeconds(10));
        return ScriptedAnswer.Json(body);
    }
}
