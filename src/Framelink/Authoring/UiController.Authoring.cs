using System.Collections;
using Framelink.Authoring;
using Framelink.Backend;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Native;
using Framelink.Platform.Net;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;

namespace Framelink.Shell;

/// <summary>
/// The screen controller's side of authoring: the create entry with its limit, the
/// gallery-or-camera popup, the camera screen's gallery button, the model list, and the
/// transitions around the constructor and the preview panel.
/// </summary>
public sealed partial class UiController
{
    public string list3dUrl = "/objects/list3d";

    public Node? modelListParent;
    public Node? uiModelPrefab;
    public TargetConstructor? targetConstructor;

    public const int ModelPreviewSize = 240;

    /// <summary>Where the model list puts its n-th tile; set by the scene.</summary>
    public Action<Node, int>? PlaceModelTile;

    /// <summary>Create entry: the constructor for a new target over the camera, unless the device holds too many local targets.</summary>
    public void OpenPanelCreateTarget()
    {
        if (!CheckLocalTargetLimit()) return;
        var tc = Constructor;
        if (tc is not null)
        {
            tc.editMode = false;
            tc.shared = false;
            tc.local = false;
            tc.targetPath = null;
        }
        if (Scene.FindComponent<Ar.FilesManager>() is { } files)
        {
            files.curTexture = null;
            files.curTexturePath = null;
            files.curPreviewPath = null;
        }
        Show(newTargetPanel);
        Show(cameraPanel);
        Hide(background);
        Hide(footerPanel);
        Hide(localTargetsPanel);
    }

    TargetConstructor? Constructor => targetConstructor ??= Scene.FindComponent<TargetConstructor>();

    public void ChooseFromCameraButtonClick()
    {
        switch (chooseFromCameraMode)
        {
            case 1:
                Constructor?.RecordVideo();
                break;
            case 0:
                OnOpenCameraClick();
                SetCameraMode(false, false);
                break;
        }
    }

    public void ChooseFromGalleryButtonClick()
    {
        switch (chooseFromCameraMode)
        {
            case 1: Constructor?.ChooseVideo(); break;
            case 0: Constructor?.ChooseTargetFromGallery(); break;
        }
    }

    public void OnCancelChooseFromPopup() => BeginOverlay("CloseChooseFromPopup", 0, true);

    public void OpenNewTargetPanelClick() => BeginOverlay("OpenNewTargetPanel", 0, true);

    public void CloseNewTargetPanelClick() => BeginOverlay("CloseNewTargetPanel", 0, true);

    public void OnPreviewTargetCloseClick() => BeginOverlay("ClosePreviewTargetPanel", 0, true);

    /// <summary>The camera screen's gallery button: a picture at most 2048 to fit into the frame on the preview panel.</summary>
    public void PickFromGalleryOnCamera()
    {
        if (nativeServices is not { } native) return;
        var permission = native.PickImage(TargetConstructor.ChooseImageTitle, TargetConstructor.PictureFilter, path =>
        {
            if (string.IsNullOrEmpty(path)) return;
            if (native.LoadImageAtPath(path, TargetConstructor.ContentImageMaxSize) is not { } picture)
            {
                log.LogInformation("Couldn't load texture from {Path}", path);
                return;
            }
            CameraRecorderChanged?.Invoke(true);
            if (previewImage is not null)
            {
                previewImage.Sprite = picture;
                previewImage.Rect.Size = new System.Numerics.Vector2(picture.Width, picture.Height);
                previewImage.RaycastTarget = true;
            }
            // The picture is fitted into the frame and taken from there, as one picked in the constructor is.
            Constructor?.ShowForFitting(picture);
            BeginOverlay("OpenPreviewPanel", 0, true);
        });
        log.LogInformation("Permission result: {Permission}", permission);
    }

    /// <summary>Loads the backend's 3D models into the list, one tile per frame, and shows it.</summary>
    public void OpenModelPanel() => StartRoutine(OpenModelPanelEnum());

    IEnumerator OpenModelPanelEnum()
    {
        RemoveModelTiles();
        ShowLoadingPopup(LoadingStyle.Plain);
        isRequesting = true;
        try
        {
            yield return Wait.EndOfFrame;

            var request = BackendRequest.SendAuthorized(BackendRequest.AuthorizedPost(baseUrl + list3dUrl, new WebForm()));
            yield return request.Wait();
            var answer = BackendAnswer.FromJson(request);
            JsonData[] models = [];
            string unreadable = "";
            if (!answer.Ok || !answer.TryRead(j => j["data"].Items.ToArray(), out models, out unreadable))
            {
                // By rule the list's failure is not shown: the panel just does not open.
                log.LogInformation("Model list: {Error}", answer.Ok ? unreadable : answer.FailureText);
                yield break;
            }
            log.LogDebug("Model list: {Count} models", models.Length);
            int index = 0;
            foreach (var model in models)
            {
                if (modelListParent is null || uiModelPrefab is null) break;
                var tile = Templates.Instantiate(uiModelPrefab, modelListParent);
                PlaceModelTile?.Invoke(tile, index++);
                tile.SetActive(true);
                yield return Wait.EndOfFrame;
                if (tile.IsDestroyed || tile.GetComponent<UIModelItem>() is not { } item) continue;
                tile.GetComponent<Button>()?.OnClick.Add(item.SelectModel);
                FillModelTile(item, model);
            }
            Show(modelListPanel);
        }
        finally
        {
            if (!IsDestroyed) Hide(loadingPopup);
            isRequesting = false;
        }
    }

    void FillModelTile(UIModelItem item, JsonData model)
    {
        try
        {
            if (model.TryGet("previewBase64", out var preview) && !preview.IsNull)
            {
                var texture = new Texture(ModelPreviewSize, ModelPreviewSize, "model preview");
                if (ImageCodec.TryDecodeInto(texture, Convert.FromBase64String(preview.AsText())))
                {
                    texture.Apply();
                    item.model_image.Sprite = texture;
                    item.model_image.Color = Color.White;
                }
            }
            item.modelId = model["id"].AsInt();
            item.urlToDownload = model["archive"].AsText();
        }
        catch (Exception e) when (e is JsonReadException or FormatException)
        {
            // One unreadable element leaves its tile at the template's defaults; the rest still load.
            log.LogInformation("Model list element unreadable: {Message}", e.Message);
        }
    }

    /// <summary>Removes every model tile and hides the list.</summary>
    public void CloseModelPanel()
    {
        RemoveModelTiles();
        Hide(modelListPanel);
    }

    void RemoveModelTiles()
    {
        if (modelListParent is null) return;
        foreach (var child in modelListParent.Children.ToArray()) child.Destroy();
    }
}
