using System.Collections;
using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Framelink.Platform.Threading;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    public string url_search = "";
    public string url_info = "";

    /// <summary>The content link of the last info answer that had one.</summary>
    public string? link_object;

    /// <summary>Shows the picture of the last recognized target.</summary>
    public Image? img;

    /// <summary>Shows the similarity of the last search's best match.</summary>
    public Label? textPercent;

    public Node? errorPopup;
    public Label? errorText;

    /// <summary>Shown in <see cref="textPercent"/> when the search finds nothing.</summary>
    public const string NoMatchText = "No match";

    /// <summary>Shown when the recognized target's picture is not valid Base64.</summary>
    public const string BadPictureText = "The recognized picture could not be read.";

    /// <summary>An info request that is not part of a scan (a surface placement) is in flight; the download waits for it.</summary>
    public bool isLoadingInfo => placementInfoRequests > 0;

    int placementInfoRequests;

    /// <summary>Sets the error popup's text and shows it at once, without the overlay.</summary>
    public void ShowErrorAtOnce(string message)
    {
        if (errorText is not null) errorText.Text = message;
        errorPopup?.SetActive(true);
        log.LogInformation("Scan: {Message}", message);
    }

    /// <summary>Sends the captured picture to the picture search; the attempt goes on in the info routine.</summary>
    public void LoadSimilar(byte[] jpeg) => StartRoutine(LoadSimilarEnum(jpeg));

    IEnumerator LoadSimilarEnum(byte[] jpeg)
    {
        ClearPaths();
        ClearAllImageFiles();
        imageManager?.ClearAllTarget();
        yield return Wait.EndOfFrame;

        var form = new WebForm().AddBinaryData("target_file", jpeg, GetUniqueID() + ".jpeg", "image/jpeg");
        var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(url_search, form));
        yield return request.Wait();

        var answer = BackendAnswer.FromJson(request);
        if (!answer.Ok) { EndAttempt(answer.FailureText); yield break; }
        log.LogDebug("Search answer: {Body}", request.Text);
        if (!answer.TryRead(j => j["data"], out var matches, out var unreadable)) { EndAttempt(unreadable); yield break; }
        if (!matches.IsArray) { EndAttempt(BackendAnswer.UnreadablePrefix + "its \"data\" is not a list of matches."); yield break; }
        if (matches.Count == 0)
        {
            // Nothing matched: a normal outcome while the user aims, told in the similarity chip.
            ClearRecognized();
            if (textPercent is not null) textPercent.Text = NoMatchText;
            EndAttempt(null);
            yield break;
        }
        if (!answer.TryRead(j => (Similarity: j["data"][0]["similarity"].AsText(), Id: j["data"][0]["id"].AsText()), out var best, out unreadable))
        {
            EndAttempt(unreadable);
            yield break;
        }
        if (textPercent is not null) textPercent.Text = best.Similarity;
        LoadInfoById(best.Id, true);
    }

    /// <summary>Fetches a target's details; <paramref name="needLoadTarget"/> makes it part of a scan attempt.</summary>
    public void LoadInfoById(int id, bool needLoadTarget) => LoadInfoById(id.ToString(System.Globalization.CultureInfo.InvariantCulture), needLoadTarget);

    public void LoadInfoById(string id, bool needLoadTarget)
    {
        if (!needLoadTarget) placementInfoRequests++;
        StartRoutine(LoadInfoByIdEnum(id, needLoadTarget));
    }

    IEnumerator LoadInfoByIdEnum(string id, bool needLoadTarget)
    {
        try
        {
            var form = new WebForm().AddField("target_id", id);
            var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(url_info, form));
            yield return request.Wait();
            // The answer carries the whole picture: it is parsed, decoded and written off the main thread.
            var folder = needLoadTarget ? directory : null;
            var reading = BackgroundWork.Run("Target details", () => TargetDetails.Read(request, folder));
            yield return Wait.ForTask(reading);
            HandleInfo(reading.IsCompletedSuccessfully ? reading.Result : Unread(reading.Exception), needLoadTarget);
        }
        finally
        {
            if (!needLoadTarget) placementInfoRequests--;
        }
    }

    TargetDetails Unread(Exception? e)
    {
        log.LogWarning(e, "Reading a target's details failed");
        return TargetDetails.Failed(BackendAnswer.UnreadablePrefix + (e?.InnerException ?? e)?.Message);
    }

    void HandleInfo(TargetDetails details, bool needLoadTarget)
    {
        if (details.Failure is { } failure)
        {
            // A picture that was read but could not be saved for the tracker ends the attempt.
            if (details.Picture is not null)
            {
                (link_object, curType) = (details.Link, details.Type);
                EndAttempt(failure);
                return;
            }
            FailInfo(failure, needLoadTarget);
            return;
        }
        if (details.Link is null)
        {
            // The target has no content: nothing to register, nothing to tell.
            if (!needLoadTarget) ForgetPlacementContent();
            if (needLoadTarget)
            {
                if (ui is not null) ui.StartShowMessage = true;
                isWriting = false;
            }
            return;
        }
        link_object = details.Link;
        curType = details.Type;
        if (img is not null) img.Sprite = details.Picture;
        if (needLoadTarget && details.PicturePath is { } path) RewriteRecognizedPicture(path, details.PictureBytes);
    }

    void FailInfo(string message, bool needLoadTarget)
    {
        if (needLoadTarget) ClearRecognized();
        else ForgetPlacementContent();
        ShowErrorAtOnce(message);
        if (needLoadTarget) isWriting = false;
    }

    /// <summary>
    /// A placement whose details did not come places nothing: the link and type of the content placed
    /// before must not stand in for them, or the download waiting for the floor would show that content.
    /// </summary>
    void ForgetPlacementContent()
    {
        link_object = "";
        curType = null;
    }

    /// <summary>The recognized picture was written; the tracker may load it now, and its rewrite follows.</summary>
    void RewriteRecognizedPicture(string path, byte[] bytes)
    {
        if (ui is not null) ui.StartShowMessage = true;
        // The rewrite goes to a side file moved over the picture when complete: the tracker may be
        // reading the picture right now (it was registered after the first write), and a rewrite
        // in place would show it a truncated file.
        var side = path + ".part";
        writer.Write(side, bytes, result =>
        {
            if (result.Succeeded)
            {
                try { File.Move(side, path, overwrite: true); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { TryDelete(side); }
            }
            EndWriter(result);
        });
    }

    static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Completion of the recognized picture's rewrite, on a worker thread: ends the attempt and
    /// raises the load request again. Sets plain flags only; a failed rewrite is not reported
    /// (the file written before it is complete).
    /// </summary>
    public void EndWriter(AsyncWriteResult result)
    {
        isWriting = false;
        if (ui is not null) ui.StartShowMessage = true;
    }

    /// <summary>Ends a scan attempt, telling the user <paramref name="message"/> when there is one.</summary>
    void EndAttempt(string? message)
    {
        if (message is not null)
        {
            ClearRecognized();
            ShowErrorAtOnce(message);
        }
        isWriting = false;
    }

    // A failed attempt shows no similarity and no picture of an earlier match. Cleared on
    // failures only: a successful attempt replaces both, so they never flicker while aiming.
    void ClearRecognized()
    {
        if (textPercent is not null) textPercent.Text = "";
        if (img is not null) img.Sprite = null;
    }
}
