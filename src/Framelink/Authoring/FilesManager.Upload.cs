using System.Collections;
using Framelink.Authoring;
using Framelink.Backend;
using Framelink.Library;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Shell;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    // Complete addresses of the upload's two requests, first upload and update.
    public string url_upload = "";
    public string url_update = "";
    public string url_file_upload = "";
    public string url_obj_update = "";

    public UiController? uiController;

    /// <summary>Shows how far the file parts of an upload have gone; none in a scene without the loading popup.</summary>
    public UploadProgressView? uploadProgress;

    /// <summary>
    /// Entry of every upload and update. One runs at a time, and never beside a scan attempt: a
    /// call while <see cref="isWriting"/> is set does nothing.
    /// </summary>
    public void UploadPhoto(TargetObj record, Node? tile, bool update, int targetid)
    {
        try { Directory.CreateDirectory(directory); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { log.LogWarning("Could not create {Directory}: {Message}", directory, e.Message); }
        if (isWriting) return;
        isWriting = true;
        StartRoutine(Upload(record, tile, update, targetid));
    }

    /// <summary>
    /// The two requests, target then content. A first upload keeps the local record until both
    /// succeeded, and stores the backend id it got, so that trying again after a failed content
    /// request updates that target instead of making a second one.
    /// </summary>
    public IEnumerator Upload(TargetObj record, Node? tile, bool update, int targetid)
    {
        uiController ??= FindComponent<UiController>();
        yield return Wait.EndOfFrame;
        uiController?.ShowLoadingPopup(LoadingStyle.Blurred);

        // A local target whose first upload got as far as the backend's id goes on as an update of it.
        bool asUpdate = update || record.targetId != TargetObj.NotUploaded;
        int id = update ? targetid : record.targetId;

        var targetForm = UploadForms.TargetForm(asUpdate, id, record.targetName, record.targetImagePath, record.targetPreviewPath);
        if (UploadForms.UnreadableFile(targetForm) is { } unreadable) { FailUpload(unreadable); yield break; }
        var targetRequest = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(asUpdate ? url_update : url_upload, targetForm));
        uploadProgress?.Follow(targetRequest);
        yield return targetRequest.Wait();

        var answer = BackendAnswer.FromEnvelope(targetRequest);
        if (!answer.Ok) { FailUpload(answer.FailureText); yield break; }
        if (!answer.TryRead(j => j["data"]["id"].AsText(), out var targetId, out var failure) || targetId.Length == 0)
        {
            FailUpload(failure.Length > 0 ? failure : BackendAnswer.UnreadablePrefix + "its \"data\".\"id\" is empty.");
            yield break;
        }
        log.LogInformation("Target request answered id {Id}", targetId);
        if (!update && record.local && int.TryParse(targetId, System.Globalization.NumberStyles.Integer, System.Globalization.CultureInfo.InvariantCulture, out var backendId)
            && record.targetId != backendId)
        {
            record.targetId = backendId;
            // Written off the frame (a flush to disk can stall it); the content request goes once it is on disk.
            if (uiController is not null) yield return Wait.ForTask(uiController.SaveLocalTargetsOffTheFrame());
        }

        var objectForm = UploadForms.ObjectForm(asUpdate, targetId, record.objType, record.videoPath, record.targetPicturePath, record.gifPath, record.modelId);
        if (UploadForms.UnreadableFile(objectForm) is { } unreadableContent) { FailUpload(unreadableContent); yield break; }
        var objectRequest = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(asUpdate ? url_obj_update : url_file_upload, objectForm));
        uploadProgress?.Follow(objectRequest);
        yield return objectRequest.Wait();

        if (!objectRequest.Succeeded) { FailUpload(objectRequest.Error ?? "The content could not be uploaded."); yield break; }

        if (!update)
        {
            if (uiController is not null) yield return Wait.ForTask(uiController.RemoveLocalTargetOffTheFrame(record));
            tile?.Destroy();
        }
        SuccessUpload();
    }

    /// <summary>The common end of a successful upload: constructor closed, image targets reloaded, the main panel's page reloaded.</summary>
    public void SuccessUpload()
    {
        uploadProgress?.Stop();
        uiController?.CloseNewTargetPanelClick();
        if (ui is not null) ui.StartShowMessage = true;
        isWriting = false;
        if (uiController is { mainPanel.ActiveInHierarchy: true }) uiController.UpdateCurrentMainPanelTab();
    }

    // Every failed end: the flag cleared, the message in the error popup (whose opening closes the loading popup).
    void FailUpload(string message)
    {
        uploadProgress?.Stop();
        isWriting = false;
        log.LogInformation("Upload failed: {Message}", message);
        if (uiController is null) return;
        uiController.errorText.Text = message;
        uiController.OpenError();
    }
}
