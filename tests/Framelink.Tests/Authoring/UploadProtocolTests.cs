/*
 * Runs uploads from an authoring rig against a scripted HTTP server, then checks the requests
 * recorded there and what the rig's popups and target list show. A test usually stores a record
 * with LocalRecord, starts the upload through UploadAndWait, and reads Uploads with FormPart.Of.
 * The server answers through the answer field, so a test can script a refusal before an upload or
 * change the answer between two. The rig's isWriting flag is true while an upload runs, and Ended
 * is its negation. xUnit creates a new instance for each test case, so server, rig and answer
 * start fresh.
 */
using Framelink.Library;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>The upload's two requests as a scripted backend receives them, and how the routine ends on each answer.</summary>
[Collection(SignInState.Name)]
public sealed class UploadProtocolTests : IAsyncLifetime
{
    /// <summary>
    /// The id 41 must come back as target_id in the content request. It differs from the 12 of the
    /// listed target in the update test, which shows there that the id is taken from the answer.
    /// </summary>
    const string TargetAccepted = """{"resultStatus":"ok","data":{"id":41}}""";
    ScriptedHttpServer server = null!;
    AuthoringRig rig = null!;
    /// <summary>
    /// Content requests get an empty object and any other path gets TargetAccepted.
    /// </summary>
    Func<RecordedRequest, ScriptedAnswer> answer = r => ScriptedAnswer.Json(r.Path.StartsWith("/target/object", StringComparison.Ordinal) ? "{}" : TargetAccepted);

    public Task InitializeAsync()
    {
        // The lambda reads the field at each request. Passing answer itself would fix the default,
        // and later assignments in a test would have no effect.
        server = new ScriptedHttpServer(r => answer(r));
        rig = new AuthoringRig(server.BaseUrl);
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await rig.DisposeAsync();
        await server.DisposeAsync();
    }

    /// <summary>
    /// The flag is also down before an upload begins, so waits pair this with a request count.
    /// </summary>
    bool Ended() => !rig.Files.isWriting;

    static readonly string[] UploadPaths = ["/target/upload", "/target/update", "/target/object/upload", "/target/object/update"];

    /// <summary>The upload's requests, in order (the main panel's list loads left out).</summary>
    IReadOnlyList<RecordedRequest> Uploads => server.Requests.Where(r => UploadPaths.Contains(r.Path)).ToList();

    /// <summary>
    /// Pumps until the upload requests recorded so far reach the given total and the flag is down;
    /// the count alone would be met while the last answer is still being handled. The total covers
    /// the whole test: a second two-request upload passes 4. The two extra seconds let a surplus
    /// request arrive, so that later count checks can catch it.
    /// </summary>
    void UploadAndWait(Action start, int requests)
    {
        start();
        Assert.True(rig.Pump(() => Uploads.Count >= requests && Ended()), $"the upload did not end; {Uploads.Count} requests");
        rig.RunSeconds(2);
    }

    /// <summary>
    /// Makes a record with two saved pictures and puts it in both the in-memory and the stored
    /// list. The content path goes into the one field that fits objType; "3d" matches no case and
    /// relies on modelId alone. The accented name shows whether text is sent as UTF-8.
    /// </summary>
    TargetObj LocalRecord(string objType, string? contentPath, int modelId = TargetObj.NoModel)
    {
        var record = new TargetObj
        {
            local = true,
            targetName = "Café poster",
            targetImagePath = rig.SavedPicture(100),
            targetPreviewPath = rig.SavedPicture(200),
            objType = objType,
            modelId = modelId,
        };
        switch (objType)
        {
            case "image": record.targetPicturePath = contentPath!; break;
            case "gif": record.gifPath = contentPath!; break;
            case "video": record.videoPath = contentPath!; break;
        }
        rig.Uic.localTargets.Add(record);
        rig.Uic.SaveLocalTargets();
        return record;
    }

    string ContentFile(string name, byte[] bytes)
    {
        var path = Path.Combine(rig.Persistent, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>
    /// The picked ending does not decide what is sent: drawing.png goes out as .jpeg and clip.mov
    /// as .mp4.
    /// </summary>
    public static TheoryData<string, string, string, string> FileContent => new()
    {
        // objType, the picked file's name, the part's file name ending, its type
        { "gif", "dance.gif", ".gif", "image/gif" },
        { "image", "drawing.png", ".jpeg", "image/jpeg" },
        { "video", "clip.mov", ".mp4", "video/mp4" },
    };

    [Theory]
    [MemberData(nameof(FileContent))]
    public void A_first_upload_sends_the_pictures_then_the_content_file_named_by_a_fresh_id_with_the_fixed_ending_and_type(
        string objType, string picked, string ending, string type)
    {
        // The bytes wrap at 256 (i = 37 gives 259, stored as 3) and run through every byte value,
        // line breaks included, so any text conversion on the way would show.
        var content = Enumerable.Range(0, 5000).Select(i => (byte)(i * 7)).ToArray();
        var record = LocalRecord(objType, ContentFile(picked, content));
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 2);

        var (target, obj) = (Uploads[0], Uploads[1]);
        Assert.Equal("/target/upload", target.Path);
        Assert.Equal("Bearer test-token", target.Header("Authorization"));
        var t = FormPart.Of(target);
        Assert.Equal(["name", "target_file", "target_preview"], t.Select(p => p.Name));
        Assert.Equal("Café poster", t[0].Text);
        Assert.Equal(File.ReadAllBytes(record.targetImagePath), t[1].Body);
        Assert.Equal(File.ReadAllBytes(record.targetPreviewPath), t[2].Body);
        foreach (var picture in t.Skip(1))
        {
            Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}\\.jpeg$", picture.FileName);
            Assert.Equal("image/jpeg", picture.ContentType);
        }
        // Each picture needs its own id, not one shared by the request.
        Assert.NotEqual(t[1].FileName, t[2].FileName);

        Assert.Equal("/target/object/upload", obj.Path);
        var o = FormPart.Of(obj);
        Assert.Equal(["target_id", "type_object", "object_file"], o.Select(p => p.Name));
        Assert.Equal(["41", objType], o.Take(2).Select(p => p.Text));
        Assert.EndsWith(ending, o[2].FileName);
        // A hyphenated GUID has 32 digits and 4 hyphens, so a GIF's file name is 36 + 4 = 40
        // characters long.
        Assert.Equal(36 + ending.Length, o[2].FileName!.Length);
        Assert.Equal(type, o[2].ContentType);
        Assert.Equal(content, o[2].Body);
        // FormPart never reports a filename* parameter, so the raw body is searched for it.
        Assert.DoesNotContain("filename*", obj.BodyText);

        // Both accepted: the record leaves the device list, the constructor closes.
        Assert.DoesNotContain(record, rig.Uic.localTargets);
        Assert.False(rig.Shown("newTargetPanel"));
    }

    [Fact]
    public void A_3d_target_sends_object_data_as_compact_json_and_no_file()
    {
        var record = LocalRecord("3d", null, modelId: 7);
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 2);

        // The model travels as a plain object_data field in place of object_file.
        var o = FormPart.Of(Uploads[1]);
        Assert.Equal([("target_id", "41"), ("type_object", "3d"), ("object_data", """{"id":7}""")], o.Select(p => (p.Name, p.Text)));
        Assert.All(o, p => Assert.Null(p.FileName));
    }

    [Fact]
    public void An_update_of_an_uploaded_target_without_new_pictures_or_content_is_url_encoded_and_keeps_the_stored_name()
    {
        var listed = new TargetObj { targetId = 12, targetName = "Poster", objType = "video" };
        rig.Uic.selectedTargetObj = listed;
        rig.Uic.selectedTargetId = 12;
        rig.Uic.OpenUI();
        var tc = rig.Tc;
        (tc.editMode, tc.local, tc.shared) = (true, false, false);
        // The mode flags are set before the panel becomes active, and one step later the name box
        // must hold the stored name. The click below sends what that box contains.
        rig.Uic.newTargetPanel!.SetActive(true);
        rig.Shell.Host.Step();
        Assert.Equal("Poster", tc.inputName.Text);

        UploadAndWait(() => rig.Click("SaveLocalTarget"), 2);

        var (target, obj) = (Uploads[0], Uploads[1]);
        Assert.Equal("/target/update", target.Path);
        Assert.Equal("application/x-www-form-urlencoded", target.Header("Content-Type"));
        Assert.Equal([("target_id", "12"), ("name", "Poster")], target.FormFields);
        Assert.Equal("/target/object/update", obj.Path);
        // The target_id is the answer's 41, not the listed 12. With no new content the type is
        // empty and the object id is 0.
        Assert.Equal([("target_id", "41"), ("type_object", ""), ("object_id", "0")], obj.FormFields);
    }

    [Fact]
    public void A_refused_first_upload_shows_the_servers_message_and_keeps_the_local_record()
    {
        // The refusal is in the JSON envelope, so the upload must read resultStatus and stop
        // before the content request.
        answer = _ => ScriptedAnswer.Json("""{"resultStatus":"error","validationErrors":[{"message":"The picture is too small."}]}""");
        var record = LocalRecord("gif", ContentFile("a.gif", [1, 2, 3]));
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 1);

        Assert.Single(Uploads);
        Assert.Contains(record, rig.Uic.localTargets);
        Assert.Equal("The picture is too small.", rig.Uic.errorText.Text);
        Assert.True(rig.Shown("errorPopup"));
        Assert.False(rig.Shown("loadingPopup"));
    }

    [Fact]
    public void A_failed_content_request_keeps_the_local_record_with_its_backend_id_so_trying_again_updates_that_target()
    {
        // Only the content request fails. The error text is expected to carry the standard phrase
        // for 500, not the server's "Oops".
        answer = r => r.Path.StartsWith("/target/object", StringComparison.Ordinal) ? new ScriptedAnswer(500, "", Reason: "Oops") : ScriptedAnswer.Json(TargetAccepted);
        var record = LocalRecord("gif", ContentFile("a.gif", [1, 2, 3]));
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 2);

        Assert.Equal("500 Internal Server Error", rig.Uic.errorText.Text);
        Assert.Contains(record, rig.Uic.localTargets);
        Assert.Equal(41, record.targetId);
        // The stored list must hold the id too, or a retry after a restart would create a second
        // target.
        Assert.Equal(41, rig.Shell.App.Objects.Load<List<TargetObj>>(Framelink.Shell.UiController.LocalTargetListKey)![0].targetId);
        // The upload's saves flush to disk, which can stall a frame: they are written off the main thread.
        Assert.NotEqual(Environment.CurrentManagedThreadId, rig.Uic.LocalTargetsWrittenOnThread);

        answer = r => ScriptedAnswer.Json(r.Path.StartsWith("/target/object", StringComparison.Ordinal) ? "{}" : TargetAccepted);
        rig.Uic.CloseError();
        // The record now carries id 41, which turns both requests into updates. The awaited total
        // is 4 because the first attempt's two requests still count.
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 4);
        Assert.Equal("/target/update", Uploads[2].Path);
        Assert.Equal(["target_id", "name", "target_file", "target_preview"], FormPart.Of(Uploads[2]).Select(p => p.Name));
        Assert.Equal("41", FormPart.Of(Uploads[2])[0].Text);
        Assert.Equal("/target/object/update", Uploads[3].Path);
        Assert.DoesNotContain(record, rig.Uic.localTargets);
        Assert.Empty(rig.Shell.App.Objects.Load<List<TargetObj>>(Framelink.Shell.UiController.LocalTargetListKey)!);
        Assert.NotEqual(Environment.CurrentManagedThreadId, rig.Uic.LocalTargetsWrittenOnThread);
    }

    [Fact]
    public void A_double_tap_sends_one_upload_and_a_scan_attempt_in_progress_drops_it()
    {
        var record = LocalRecord("3d", null, modelId: 3);
        rig.Uic.selectedTargetObj = record;
        // Both calls come before any frame is pumped, so the second meets an upload that has only
        // just been started.
        rig.Tc.UploadTargetFirstTime();
        rig.Tc.UploadTargetFirstTime();
        Assert.True(rig.Pump(() => Uploads.Count >= 2 && Ended()));
        rig.RunSeconds(2);
        Assert.Equal(2, Uploads.Count);

        var other = LocalRecord("3d", null, modelId: 4);
        // Setting the flag by hand plays the part of the scan attempt. The upload must neither
        // send anything nor lower a flag it did not raise.
        rig.Files.isWriting = true;
        rig.Tc.UploadTarget(other, null);
        rig.RunSeconds(1);
        Assert.Equal(2, Uploads.Count);
        Assert.True(rig.Files.isWriting);
    }

    /// <summary>
    /// One body is not JSON at all; the other is valid but has no id, and its message must name the
    /// missing key.
    /// </summary>
    public static TheoryData<string, string> UnreadableAnswers => new()
    {
        { "<html>busy</html>", "The server's answer could not be read" },
        { """{"resultStatus":"ok","data":{}}""", "data.id" },
    };

    [Theory]
    [MemberData(nameof(UnreadableAnswers))]
    public void A_target_answer_without_an_id_ends_the_upload_cleanly(string body, string told)
    {
        // Both bodies arrive as text/html, and the second is still parsed far enough to miss
        // data.id.
        answer = _ => new ScriptedAnswer(200, body, ContentType: "text/html");
        var record = LocalRecord("3d", null, modelId: 3);
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 1);

        Assert.Single(Uploads);
        Assert.Contains(told, rig.Uic.errorText.Text);
        Assert.True(rig.Shown("errorPopup"));
        Assert.False(rig.Shown("loadingPopup"));
        Assert.Contains(record, rig.Uic.localTargets);
    }

    [Fact]
    public void A_content_file_gone_since_it_was_picked_ends_the_upload_before_the_content_request()
    {
        // The path is never written to. The target request still goes out, so one upload is
        // recorded before the missing file ends the routine.
        var record = LocalRecord("video", Path.Combine(rig.Persistent, "deleted.mp4"));
        UploadAndWait(() => rig.Tc.UploadTarget(record, null), 1);

        Assert.Single(Uploads);
        Assert.Contains("deleted.mp4", rig.Uic.errorText.Text);
        Assert.True(rig.Shown("errorPopup"));
        Assert.False(rig.Files.isWriting);
    }
}
