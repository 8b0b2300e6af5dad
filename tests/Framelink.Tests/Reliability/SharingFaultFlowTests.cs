/*
 * Runs six operations on one target in turn, against one app that lives through the whole loop,
 * with a fault drawn from the paths the current operation is given. The state before the request
 * is saved, the operation is started as the panel would start it, and frames are pumped until the
 * UI's routines and flags are idle. The error popup then serves as the sign of refusal: with it
 * the switch must be back and the revoked row kept, without it the change must stand. Any popup is
 * closed before the next attempt, because the next result is read from it as well.
 */
using Framelink.Library;
using Framelink.Shell;
using Framelink.Tests.Backend;
using Framelink.Tests.Library;
using Framelink.Tests.Shell;
using Xunit.Abstractions;

namespace Framelink.Tests.Reliability;

/// <summary>
/// The library's requests about one target — share, revoke, leave, delete, the active and private
/// switches — against faulty answers, as <see cref="FaultFlowTests"/>: each attempt comes to rest, a
/// message where one shows, and what the panel shows agrees with what the server was told.
/// </summary>
[Collection(SignInState.Name)]
public sealed class SharingFaultFlowTests(ITestOutputHelper output) : IAsyncLifetime
{
    const string Done = """{"resultStatus":"success","validationErrors":[],"data":{}}""";
    const string Friend = "friend@example.org";

    readonly FaultBackend backend = new();

    public Task InitializeAsync() => Task.CompletedTask;

    public async Task DisposeAsync() => await backend.DisposeAsync();

    /// <summary>
    /// Maps each path to a success answer: the list of shared users gets one entry, the friend's
    /// address, and the other paths get the plain success. ToDictionary throws on a repeated key,
    /// so a path may be named only once per call.
    /// </summary>
    static Dictionary<string, ScriptedAnswer> Good(params string[] paths) => paths.ToDictionary(p => p, p => ScriptedAnswer.Json(
        p == UiController.SharedUsersPath ? $$"""{"resultStatus":"success","validationErrors":[],"data":[{"email":"{{Friend}}"}]}""" : Done));

    enum Operation { Share, Revoke, Leave, Delete, Active, Private }

    /// <summary>
    /// Share, leave and delete have a list path beside their own, so the fault can also fall on the
    /// list request and leave the operation itself accepted.
    /// </summary>
    static readonly Dictionary<Operation, Dictionary<string, ScriptedAnswer>> Answers = new()
    {
        [Operation.Share] = Good(UiController.SharePath, UiController.SharedUsersPath),
        [Operation.Revoke] = Good(UiController.RevokePath),
        [Operation.Leave] = Good(UiController.LeavePath, "/target/list/active"),
        [Operation.Delete] = Good(UiController.DeletePath, "/target/list/active"),
        [Operation.Active] = Good(UiController.SwitchActivePath),
        [Operation.Private] = Good(UiController.SwitchPrivacyPath),
    };

    [Fact]
    public async Task Sharing_and_access_come_to_rest_whatever_the_backend_answers()
    {
        await using var app = new ShellFixture(backend.BaseUrl);
        UiController.access_token = "token";
        var uic = app.Uic;
        // Uses the scene's target editor if there is one and adds a fake otherwise. The test reads
        // and sets it only through the interface, so either will do.
        var editor = app.Host.Scene.FindComponent<ITargetEditor>() ?? app.Host.Scene.CreateNode("editor").AddComponent<FakeTargetEditor>();
        uic.OpenUI();
        Assert.True(app.Pump(() => !uic.IsLoadingTargetList(0)));
        var random = new Random(21);
        var operations = Enum.GetValues<Operation>();
        var stalls = 0;
        for (var attempt = 0; attempt < FaultAnswers.Attempts; attempt++)
        {
            // Takes the operations in the order of the enum: attempt 0 shares, 3 deletes, 5
            // switches private, and 6 shares again. Fewer than six attempts leave some untried.
            var operation = operations[attempt % operations.Length];
            (backend.Answer, var fault) = FaultAnswers.Script(Answers[operation], random);
            if (FaultAnswers.IsStall(fault)) stalls++;
            fault = $"{operation}, {fault}";
            uic.selectedTargetId = 7;
            // Saved before the switch cases flip them, since the check at the end needs the old
            // value to tell a rollback from a change that stood.
            var (active, @private) = (editor.Active, editor.Private);
            Platform.Scene.Node? row = null;
            switch (operation)
            {
                case Operation.Share:
                    uic.emailFromContactsField!.Text = Friend;
                    uic.ShareTargetToContact();
                    break;
                case Operation.Revoke:
                    // A real row is made from the prefab so that its removal can be seen. For the
                    // other operations row stays null, which also skips the row check below.
                    row = Platform.Scene.Templates.Instantiate(uic.uiSharedUserPrefab!, uic.sharedUsersListParent!);
                    row.SetActive(true);
                    uic.RemoveUserFromList(Friend, row);
                    break;
                // Both go through one method, and the flag tells them apart: true to leave a
                // target shared by someone else, false to delete one's own.
                case Operation.Leave or Operation.Delete:
                    uic.DeleteUploadedOrSharedTarget(shared: operation == Operation.Leave);
                    break;
                case Operation.Active:
                    // The panel flips its flag before it asks, as its toggle does.
                    editor.Active = !active;
                    uic.TargetSwitchAccess();
                    break;
                case Operation.Private:
                    editor.Private = !@private;
                    uic.TargetSwitchPrivacy();
                    break;
            }
            // The three conditions must hold together: a routine still running on the controller
            // could yet show a message or start another request, and the first target page may be
            // reloading.
            Assert.True(app.Pump(() => app.Host.Scene.Routines.CountOf(uic) == 0 && !uic.isRequesting && !uic.IsLoadingTargetList(0)),
                $"still requesting after {fault}");
            app.RunSeconds(2);
            Assert.False(app.Shown("loadingPopup"), $"loading popup left up after {fault}");
            Assert.True(app.Host.Scene.Errors.Recent.Count == 0, $"{fault}: {string.Join("; ", app.Host.Scene.Errors.Recent)}");
            var told = app.Shown("errorPopup");
            if (told) Assert.False(string.IsNullOrWhiteSpace(uic.errorText.Text), $"an empty message after {fault}");
            if (told) Assert.True(FaultAnswers.SaysStalled(fault, uic.errorText.Text), $"the message does not say the server stalled, after {fault}: {uic.errorText.Text}");
            // Refused, nothing changed: the switch shows the old value again, the revoked row stays, and the user is told.
            if (operation == Operation.Active) Assert.True(editor.Active == (told ? active : !active), $"the active switch disagrees with the server after {fault}");
            if (operation == Operation.Private) Assert.True(editor.Private == (told ? @private : !@private), $"the private switch disagrees with the server after {fault}");
            // The row must be destroyed exactly when no error was shown; a row gone despite an
            // error fails, and so does one kept in silence.
            if (row is not null) Assert.True(row.IsDestroyed != told, $"revoke: row {(row.IsDestroyed ? "gone" : "kept")}, {(told ? "an error" : "no message")} after {fault}");
            if (told)
            {
                // The same popup is read as the result of the next attempt, so one left open would
                // make a later success look refused.
                app.Harness.Click("OnClickCloseError");
                app.RunSeconds(0.6);
            }
        }
        output.WriteLine($"sharing: {FaultAnswers.Attempts} attempts, {stalls} of them stalls");
        Assert.True(stalls > 0, "no stall past the client's limit was drawn");
    }
}
