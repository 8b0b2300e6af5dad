/*
 * Mixes uploads of local records with openings of the model list in one rig: each fourth attempt
 * opens the list and the others upload. A record whose upload failed is carried over in a variable
 * and tried again at the next upload attempt, with the answers switched to the update paths once
 * it has a server id. After each upload the record must be gone from the local list without a
 * message, or still be there with its files and an error. Both branches share the resting check
 * and the closing of the popup.
 */
using Framelink.Library;
using Framelink.Shell;
using Framelink.Tests.Authoring;
using Framelink.Tests.Backend;
using Xunit.Abstractions;

namespace Framelink.Tests.Reliability;

/// <summary>
/// The constructor's upload (the target's pictures, then its content) and the model list against
/// faulty answers, as <see cref="FaultFlowTests"/>: each attempt comes to rest with a message where
/// one shows (a failed model list, by rule, shows none), and a failed upload loses nothing — the local record and its files stay, and trying
/// again goes on from where the last try got to.
/// </summary>
[Collection(SignInState.Name)]
public sealed class UploadFaultFlowTests(ITestOutputHelper output) : IAsyncLifetime
{
    const string Accepted = """{"resultStatus":"success","validationErrors":[],"data":{"id":41}}""";
    const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";
    static readonly string[] Types = ["image", "gif", "video", "3d"];

    readonly FaultBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await backend.DisposeAsync();

    const string ContentKept = """{"resultStatus":"success","validationErrors":[],"data":{"target_id":41,"object_id":1,"type":"image"}}""";

    /// <summary>
    /// The paths depend on how far the record got. If /target/upload was accepted and the content
    /// request then failed, the record may already hold its id; the next try is then scripted for
    /// /target/update and /target/object/update.
    /// </summary>
    static Dictionary<string, ScriptedAnswer> Good(bool update) => update
        ? new() { ["/target/update"] = ScriptedAnswer.Json(Accepted), ["/target/object/update"] = ScriptedAnswer.Json(ContentKept) }
        : new() { ["/target/upload"] = ScriptedAnswer.Json(Accepted), ["/target/object/upload"] = ScriptedAnswer.Json(ContentKept) };

    /// <summary>
    /// One entry has a preview and one has null, so the list is built from both forms even when the
    /// fault leaves the answer intact.
    /// </summary>
    static readonly Dictionary<string, ScriptedAnswer> ModelList = new()
    {
        ["/objects/list3d"] = ScriptedAnswer.Json($$"""{"resultStatus":"success","data":[{"id":3,"archive":"http://h/a.zip","previewBase64":"{{Png1x1}}"},{"id":8,"archive":"http://h/b.zip","previewBase64":null}]}"""),
    };

    /// <summary>
    /// Creates the record with real files on disk, adds it to the local list and saves the list.
    /// Both are needed: the test later judges the upload by whether the record is still in that
    /// list and its files still exist.
    /// </summary>
    TargetObj NewRecord(AuthoringRig rig, int attempt)
    {
        // Chosen by the attempt's number, so attempt 0 makes an image and attempt 5 a gif.
        var type = Types[attempt % Types.Length];
        var record = new TargetObj
        {
            local = true, targetName = "Poster " + attempt, objType = type,
            targetImagePath = rig.SavedPicture(100), targetPreviewPath = rig.SavedPicture(200),
        };
        // The attempt's number in the name keeps records from sharing a content file, so a file
        // removed after one upload can't be missed by another record.
        var content = Path.Combine(rig.Persistent, $"content-{attempt}.bin");
        switch (type)
        {
            case "image": record.targetPicturePath = rig.SavedPicture(50); break;
            case "gif": File.WriteAllBytes(content, new byte[3000]); record.gifPath = content; break;
            case "video": File.WriteAllBytes(content, new byte[5000]); record.videoPath = content; break;
            default: record.modelId = 3; break;
        }
        rig.Uic.localTargets.Add(record);
        rig.Uic.SaveLocalTargets();
        return record;
    }

    /// <summary>
    /// A record has only the content path of its own type; the empty ones are dropped so that the
    /// check for lost files looks only at paths that were set.
    /// </summary>
    static IEnumerable<string> FilesOf(TargetObj r) =>
        new[] { r.targetImagePath, r.targetPreviewPath, r.targetPicturePath, r.gifPath, r.videoPath }.Where(p => !string.IsNullOrEmpty(p))!;

    [Fact]
    public async Task Uploads_and_the_model_list_come_to_rest_whatever_the_backend_answers()
    {
        await using var rig = new AuthoringRig(backend.BaseUrl);
        var random = new Random(22);
        // The record of the last failed upload, or null after a success. It is left alone by the
        // model list: one that fails at attempt 2 is tried again at attempt 4, after the list was
        // opened at 3.
        TargetObj? failed = null;
        var stalls = 0;
        for (var attempt = 0; attempt < FaultAnswers.Attempts; attempt++)
        {
            string fault;
            // Attempts 3, 7, 11 and so on open the model list; of 40 attempts that makes 10, and
            // 30 uploads.
            if (attempt % 4 == 3)
            {
                (backend.Answer, fault) = FaultAnswers.Script(ModelList, random);
                if (FaultAnswers.IsStall(fault)) stalls++;
                rig.Uic.OpenModelPanel();
                Assert.True(rig.Pump(() => !rig.Uic.isRequesting), $"the model list still loading after {fault}");
                rig.RunSeconds(1);
                AtRest(rig, fault);
                // A list that did not open leaves no tile behind.
                var tiles = rig.Uic.modelListParent!.Children.Count(c => !c.IsDestroyed);
                Assert.True(rig.Shown("modelListPanel") || tiles == 0, $"{tiles} model tiles under a hidden list after {fault}");
                rig.Uic.CloseModelPanel();
            }
            else
            {
                // A failed upload is tried again, as the user would: it goes on as an update once the target request got its id.
                var record = failed ?? NewRecord(rig, attempt);
                (backend.Answer, fault) = FaultAnswers.Script(Good(record.targetId != TargetObj.NotUploaded), random);
                if (FaultAnswers.IsStall(fault)) stalls++;
                // Puts the content type in front of the fault's name, so a failure message says
                // which kind of record was being uploaded.
                fault = $"{record.objType}, {fault}";
                rig.Tc.UploadTarget(record, null);
                Assert.True(rig.Pump(() => !rig.Files.isWriting), $"the upload did not end after {fault}");
                rig.RunSeconds(2);
                AtRest(rig, fault);
                var kept = rig.Uic.localTargets.Contains(record);
                // Still in the list means the upload failed, and then an error must show; gone
                // means it succeeded, and then none may. The two must agree in both directions.
                Assert.True(kept == rig.Shown("errorPopup"), $"the record {(kept ? "kept" : "gone")}, {(kept ? "no message" : "an error")} after {fault}");
                if (kept) Assert.All(FilesOf(record), p => Assert.True(File.Exists(p), $"{p} lost after {fault}"));
                // A kept record goes into the next upload attempt in place of a new one, with
                // whatever id and progress it has by now.
                failed = kept ? record : null;
            }
            if (rig.Shown("errorPopup"))
            {
                // The popup must be gone before the next attempt, because the record check takes
                // its presence as proof of a failed upload.
                rig.Click("OnClickCloseError");
                rig.RunSeconds(0.6);
            }
        }
        output.WriteLine($"upload and model list: {FaultAnswers.Attempts} attempts, {stalls} of them stalls");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }

    /// <summary>
    /// Only checks and runs no frames itself, so the caller must first have waited for its flag and
    /// let the transitions finish.
    /// </summary>
    static void AtRest(AuthoringRig rig, string fault)
    {
        Assert.False(rig.Shown("loadingPopup"), $"loading popup left up after {fault}");
        Assert.True(rig.Shell.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", rig.Shell.Host.Scene.Errors.Recent)}");
        if (rig.Shown("errorPopup")) Assert.False(string.IsNullOrWhiteSpace(rig.Uic.errorText.Text), $"an empty message after {fault}");
        if (rig.Shown("errorPopup")) Assert.True(FaultAnswers.SaysStalled(fault, rig.Uic.errorText.Text), $"the message does not say the server stalled, after {fault}: {rig.Uic.errorText.Text}");
    }
}
