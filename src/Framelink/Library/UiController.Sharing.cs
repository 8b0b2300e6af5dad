using System.Collections;
using Framelink.Backend;
using Framelink.Library;
using Framelink.Platform.Native;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// Sharing and access of the selected target: whom it is shared with and revoking that, sharing
/// it with an e-mail address (typed or picked from the contacts), the active and private
/// switches, deleting an own target and leaving a shared one, and recommending the app.
/// </summary>
public sealed partial class UiController
{
    public const string SharedUsersPath = "/target/shared/users";
    public const string RevokePath = "/target/access/remove";
    public const string SharePath = "/target/shared/add";
    public const string SwitchActivePath = "/target/switch/active";
    public const string SwitchPrivacyPath = "/target/switch/access";
    public const string DeletePath = "/target/service/delete";
    public const string LeavePath = "/target/shared/remove-self";

    public const string EmptyShareAddressMessage = "Введите email или выберите из контактов";

    /// <summary>Where the rows of the shared-users list go, made from <see cref="uiSharedUserPrefab"/>.</summary>
    public Node? sharedUsersListParent;
    public Node? uiSharedUserPrefab;

    /// <summary>The phone services (contacts, share sheet, permissions); found in the scene when not set.</summary>
    public NativeServices? nativeServices;

    NativeServices? Native => nativeServices ??= Scene.FindComponent<NativeServices>();

    ITargetEditor? Editor => Scene.FindComponent<ITargetEditor>();

    /// <summary>Rebuilds the shared-users list of the selected target.</summary>
    public void LoadTargetSharedUsersList() => StartRoutine(LoadTargetSharedUsersListEnum());

    IEnumerator LoadTargetSharedUsersListEnum()
    {
        isRequesting = true;
        try
        {
            if (sharedUsersListParent is not null)
                foreach (var row in sharedUsersListParent.Children.ToArray()) row.Destroy();
            yield return Wait.EndOfFrame;
            var request = SendTargetRequest(SharedUsersPath, selectedTargetId);
            yield return request.Wait();
            var answer = request.Succeeded ? BackendAnswer.FromJson(request) : BackendAnswer.Failed(FailureText(request));
            string[] emails = [];
            string unreadable = "";
            if (!answer.Ok || !answer.TryRead(j => j["data"].Items.Select(u => u["email"].AsText()).ToArray(), out emails, out unreadable))
            {
                log.LogWarning("Shared users of target {Id} not loaded: {Error}", selectedTargetId, answer.Ok ? unreadable : request.Succeeded ? answer.FailureText : RefusalText(request));
                yield break;
            }
            if (sharedUsersListParent is null || uiSharedUserPrefab is null) yield break;
            foreach (var email in emails)
            {
                var row = Templates.Instantiate(uiSharedUserPrefab, sharedUsersListParent);
                row.SetActive(true);
                row.GetComponent<UiSharedUserItem>()!.email.Text = email;
            }
        }
        finally
        {
            isRequesting = false;
        }
    }

    /// <summary>Revokes the selected target's share with <paramref name="email"/>; the row goes once the server confirms, a refusal is shown.</summary>
    public void RemoveUserFromList(string email, Node row) => StartRoutine(RemoveUserFromListEnum(email, row));

    IEnumerator RemoveUserFromListEnum(string email, Node row)
    {
        yield return Wait.EndOfFrame;
        var request = SendTargetRequest(RevokePath, selectedTargetId, email);
        yield return request.Wait();
        if (request.Succeeded)
        {
            row.Destroy();
            yield break;
        }
        var why = RefusalText(request);
        log.LogWarning("Revoking {Email} failed: {Error}", email, why);
        // The row stays, and so does the share: the user must know it was not revoked.
        ShowErrorAtOnce(why);
    }

    public void CloseContactPopupClick() => BeginOverlay(nameof(CloseContactPopup), 0, true);

    /// <summary>Fills the address field from the contacts; without the permission it only asks for it.</summary>
    public void PickContact()
    {
        if (Native is not { } native) return;
        if (!native.HasPermission(NativeServices.ReadContacts))
        {
            native.RequestPermission(NativeServices.ReadContacts, _ => { });
            return;
        }
        native.PickContact(PickContactCallback);
    }

    /// <summary>The picker's answer: the first entry with an address goes into the field; an error or no address leaves it alone.</summary>
    public void PickContactCallback(string error, IReadOnlyList<ContactEmail> contact)
    {
        if (!string.IsNullOrEmpty(error) || emailFromContactsField is null) return;
        foreach (var entry in contact)
            if (!string.IsNullOrEmpty(entry.Address))
            {
                emailFromContactsField.Text = entry.Address;
                return;
            }
    }

    /// <summary>The contact popup's send control: shares the selected target with the address in the field.</summary>
    public void ShareTargetToContact()
    {
        if (emailFromContactsField is null || emailFromContactsField.Text.Length == 0)
        {
            SetErrorToDefault();
            errorText.Text = EmptyShareAddressMessage;
            OpenError();
            return;
        }
        StartRoutine(ShareTargetToContactEnum(emailFromContactsField.Text.Trim()));
    }

    IEnumerator ShareTargetToContactEnum(string email)
    {
        try
        {
            ShowLoadingPopup(LoadingStyle.Dimmed);
            yield return Wait.EndOfFrame;
            var request = SendForm(SharePath, new WebForm().AddField("query", email).AddField("target_id", Id(selectedTargetId)));
            yield return request.Wait();
            if (!request.Succeeded)
            {
                ShowErrorAtOnce(FailureText(request));
                yield break;
            }
            var answer = BackendAnswer.FromEnvelope(request);
            if (!answer.Ok)
            {
                ShowErrorAtOnce(answer.FailureText);
                Hide(sendTargetPanel);
                yield break;
            }
            log.LogInformation("Target {Id} shared", selectedTargetId);
            Hide(sendTargetPanel);
            LoadTargetSharedUsersList();
            CloseContactPopupClick();
        }
        finally
        {
            isRequesting = false;
            Hide(loadingPopup);
        }
    }

    /// <summary>Recommends the app: the share link goes to the share sheet, with no subject.</summary>
    public void ShareApp() => Native?.Share(shareLink, "");

    /// <summary>
    /// The active switch (the panel has flipped its flag and toggle already). Confirmed, the tile
    /// leaves the page on screen; refused, the flag and toggle go back and the user is told why.
    /// </summary>
    public void TargetSwitchAccess() => StartRoutine(SwitchEnum(SwitchActivePath, active: true));

    /// <summary>The private switch, as <see cref="TargetSwitchAccess"/>; nothing else changes on success.</summary>
    public void TargetSwitchPrivacy() => StartRoutine(SwitchEnum(SwitchPrivacyPath, active: false));

    IEnumerator SwitchEnum(string path, bool active)
    {
        int id = selectedTargetId;
        var tile = selectedTargetGameobj;
        isRequesting = true;
        try
        {
            yield return Wait.EndOfFrame;
            var request = SendTargetRequest(path, id);
            yield return request.Wait();
            var editor = Editor;
            if (request.Succeeded)
            {
                if (active)
                {
                    tile?.Destroy();
                    if (editor is not null) editor.activeToggle?.setOn(editor.Active);
                }
                yield break;
            }
            var why = RefusalText(request);
            log.LogWarning("Switching target {Id} ({Path}) failed: {Error}", id, path, why);
            // The server kept the old value: so must the panel, or it would show a change that never happened.
            if (editor is not null)
            {
                if (active)
                {
                    editor.Active = !editor.Active;
                    editor.activeToggle?.setOn(editor.Active);
                }
                else
                {
                    editor.Private = !editor.Private;
                    editor.privateToggle?.setOn(editor.Private);
                }
            }
            ShowErrorAtOnce(why);
        }
        finally
        {
            isRequesting = false;
        }
    }

    /// <summary>Deletes the selected own target, or, when <paramref name="shared"/>, leaves the one shared with this user.</summary>
    public void DeleteUploadedOrSharedTarget(bool shared) => StartRoutine(DeleteEnum(shared ? LeavePath : DeletePath));

    IEnumerator DeleteEnum(string path)
    {
        bool done = false;
        try
        {
            ShowLoadingPopup(LoadingStyle.Blurred);
            yield return Wait.EndOfFrame;
            var request = SendTargetRequest(path, selectedTargetId);
            yield return request.Wait();
            var answer = request.Succeeded ? BackendAnswer.FromEnvelope(request) : BackendAnswer.Failed(FailureText(request));
            if (!answer.Ok)
            {
                errorText.Text = answer.FailureText;
                OpenError();
                done = true;
                yield break;
            }
            log.LogInformation("Target {Id}: {Path} done", selectedTargetId, path);
            OnOpenMainPanelClick();
            UpdateCurrentMainPanelTab();
            isRequesting = false;
            done = true;
        }
        finally
        {
            // Broken off before an answer: the popup must not stay up.
            if (!done && !IsDestroyed) Hide(loadingPopup);
        }
    }

    /// <summary>The send panel's close control.</summary>
    public void CloseSendTargetPanel() => Hide(sendTargetPanel);

    /// <summary>Selects target <paramref name="id"/> and shows the send panel.</summary>
    public void OpenPanelSendTarget(int id)
    {
        selectedTargetId = id;
        Show(sendTargetPanel);
    }

    /// <summary>Reloads the main panel's current page, when it is a target page.</summary>
    public void UpdateCurrentMainPanelTab()
    {
        int page = mainPanel.GetComponent<MainPanelController>()?.scrollSnap.CurrentPage ?? 0;
        if (page is >= 0 and <= LocalPage) LoadTargetList(page, uiTargetsListMotherParents[page]);
    }

    WebRequest SendTargetRequest(string path, int id, string? query = null)
    {
        var form = new WebForm();
        if (query is null) form.AddField("target_id", Id(id));
        else form.AddField("target_id", Id(id)).AddField("query", query);
        return SendForm(path, form);
    }

    WebRequest SendForm(string path, WebForm form) => BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + path, form));

    static string Id(int id) => id.ToString(System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>The request's own failure text ("403 Forbidden", a transport message).</summary>
    static string FailureText(WebRequest request) => request.Error ?? "The request failed.";

    /// <summary>Why the server refused: the message of the error answer's envelope when it carries one, else the request's failure text.</summary>
    static string RefusalText(WebRequest request)
    {
        if (request.ErrorBody.Length > 0)
        {
            try
            {
                if (Envelope.Read(JsonData.Parse(request.ErrorBody)) is { IsError: true } envelope) return envelope.Message;
            }
            catch (JsonReadException) { }
        }
        return FailureText(request);
    }
}
