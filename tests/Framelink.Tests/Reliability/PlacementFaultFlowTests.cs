/*
 * Places a collection's target on a surface again and again in one rig, each time with a new
 * target id and a newly drawn fault in either the details or the content answer. An attempt
 * installs the answers, selects the target, clicks, waits for the AR root to be up and both
 * loading flags down, and then compares what is shown, what was said and what was fetched. It ends
 * by closing any message and leaving the surface view, which the next attempt needs, since the rig
 * and its state are shared by the whole loop. At least one stall and one successful placement must
 * have come up by the end.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Library;
using Framelink.Platform.Ar.Virtual;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Framelink.Tests.Backend;
using Framelink.Tests.Placement;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Framelink.Tests.Reliability;

/// <summary>
/// Surface placement of a collection's target — its details fetched by id, then its content
/// downloaded once the floor is found — against faulty answers, as <see cref="FaultFlowTests"/>:
/// each attempt comes to rest with no ring left up and a message where one shows, and never
/// fetches or shows the content of a target placed before.
/// </summary>
[Collection(SignInState.Name)]
public sealed class PlacementFaultFlowTests(ITestOutputHelper output) : IAsyncLifetime
{
    readonly FaultBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// The nullable element type lets a null curType be looked up too; it isn't in the list and so
    /// counts as an unknown type.
    /// </summary>
    static readonly string?[] KnownTypes = ["image", "gif", "video", "3d"];

    static int Attempts => FaultAnswers.Attempts;

    [Fact]
    public async Task Placing_a_collection_target_comes_to_rest_whatever_the_backend_answers()
    {
        var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        // The test sets the pose only here, before the rig is built, and does not move the device
        // between attempts.
        camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -45);
        UiController.access_token = "token";
        await using var rig = new PlacementRig(backend.BaseUrl, camera, backend.BaseUrl + "/search", backend.BaseUrl + "/info");
        var f = rig.Shell;
        var files = rig.Ar.Files;
        var ring = rig.Ar.TargetManager.loadingPanel!;
        var content = ScannedPictures.PosterJpeg(3);
        var random = new Random(23);
        var placed = 0;
        var stalls = 0;
        for (var attempt = 0; attempt < Attempts; attempt++)
        {
            // A new id for each attempt, used in the details and in the content's path. Attempt 4
            // is target 104 and may fetch only /content/104, so a request for /content/103 gives
            // away state kept from the attempt before.
            var id = 100 + attempt;
            var good = new Dictionary<string, ScriptedAnswer>
            {
                ["/info"] = ScriptedAnswer.Json($$$"""{"resultStatus":"success","data":{"id":{{{id}}},"name":"P","target_file":"{{{ScannedPictures.PosterBase64()}}}","objects":[{"id":1,"type":"image","link_object":"{{{backend.BaseUrl}}}/content/{{{id}}}"}]}}"""),
                [$"/content/{id}"] = new ScriptedAnswer(200, "", "image/jpeg") { Bytes = content },
            };
            (backend.Answer, var fault) = FaultAnswers.Script(good, random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            // The log is not cleared between attempts; this count marks where the requests of this
            // one begin.
            var before = backend.Server.Requests.Count;
            // With local set to false, the record carries only an id and a type, and the content's
            // address has to come from the /info answer.
            f.Uic.selectedTargetObj = new TargetObj { local = false, targetId = id, objType = "image" };
            f.Uic.selectedTargetId = id;
            f.Uic.ShowOnSurfaceClick();
            // The root is part of the condition because the two flags are also down before loading
            // starts; on their own they could end the wait too early.
            Assert.True(f.Pump(() => rig.Ar.Root.ActiveSelf && !files.isLoadingInfo && !files.isDownloading, 30), $"placement not at rest after {fault}");
            f.Host.Step(3);
            Assert.False(ring.ActiveSelf, $"loading ring left up after {fault}");
            Assert.True(f.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", f.Host.Scene.Errors.Recent)}");
            // Read once, before the popup is closed further down, so the checks below agree on
            // whether the user was told.
            var told = f.Shown("errorPopup");
            if (told) Assert.False(string.IsNullOrWhiteSpace(f.Uic.errorText.Text), $"an empty message after {fault}");
            if (told) Assert.True(FaultAnswers.SaysStalled(fault, f.Uic.errorText.Text), $"the message does not say the server stalled, after {fault}: {f.Uic.errorText.Text}");
            // Content of a type the app does not know shows nothing, by rule, and says nothing.
            var shown = rig.Ar.TargetManager.downloaded;
            if (shown) placed++;
            Assert.False(shown && told, $"an error and content shown after {fault}");
            // Together with the check above, an attempt ends in content or a message, never both,
            // and in neither only when the type received is unknown. A fault that turns the type
            // into some other word is such a case.
            Assert.True(shown || told || !KnownTypes.Contains(FilesManager.curType), $"no content and no message after {fault}");
            // Skips the requests of earlier attempts. If the details failed, the list is empty and
            // Assert.All passes, as nothing wrong was fetched.
            var fetched = backend.Server.Requests.Skip(before).Where(r => r.Path.StartsWith("/content/")).Select(r => r.Path).ToList();
            Assert.All(fetched, p => Assert.True(p == $"/content/{id}", $"fetched {p}, content of a target placed before, after {fault}"));

            if (told)
            {
                f.Harness.Click("OnClickCloseError");
                f.RunSeconds(0.6);
            }
            // Leaving hides the AR root. If it stayed active, the next attempt's wait would find
            // that part of its condition already met before anything was placed.
            f.Harness.Click("BackFromSurface");
            f.RunSeconds(0.7);
            Assert.False(rig.Ar.Root.ActiveSelf, $"placed content still shown after leaving, after {fault}");
        }
        output.WriteLine($"placement: {Attempts} attempts, {stalls} of them stalls, {placed} placed their content");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
        Assert.True(placed > 0, "no attempt placed its content: the flow never got as far as the download");
    }
}
