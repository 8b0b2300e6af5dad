using System.Numerics;
using Framelink.Ar;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Microsoft.Extensions.Logging;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    public const string ChooseImageTitle = "Choose image";
    public const string SelectVideoTitle = "Select a video";
    public const string PictureFilter = "image/png";
    public const string GifFilter = "image/gif";
    public const string VideoFilter = "video/*";
    public const int TargetPictureMaxSize = 512;
    public const int ContentImageMaxSize = 2048;
    public const int GifTestMaxSize = 512;

    /// <summary>Opens the gallery-or-camera popup for the target picture (0) or a video (1).</summary>
    public void ChooseFromGalleryPopup(int mode)
    {
        uiController.chooseFromCameraMode = mode;
        uiController.OpenChooseImagePopup();
    }

    /// <summary>The target picture from the gallery, at most 512 on its longer side, then fitted into the frame on the preview panel.</summary>
    public void ChooseTargetFromGallery() => Pick(ChooseImageTitle, PictureFilter, path =>
    {
        if (Load(path, TargetPictureMaxSize) is not { } picture) return;
        ShowForFitting(picture);
        if (fm is null) return;
        fm.isFromGallery = true;
        fm.Overlay = Overlay;
        fm.FadeOverlayIn(0, fm.OpenPreviewTargetPanel);
    });

    /// <summary>Puts a picture into the fitting view at its own size, centred on the frame, for the user to drag and pinch.</summary>
    public void ShowForFitting(Texture picture)
    {
        photo.Sprite = picture;
        photo.Color = Color.White;
        photo.Rect.Size = new Vector2(picture.Width, picture.Height);
        photo.Rect.AnchoredPosition = Vector2.Zero;
        photo.Node.LocalScale = Vector3.One;
        canTransform = true;
        alignPanel.SetActive(true);
    }

    /// <summary>A content picture, at most 2048 on its longer side.</summary>
    public void ChooseImageFromGallery() => Pick(ChooseImageTitle, PictureFilter, path =>
    {
        if (Load(path, ContentImageMaxSize) is not { } picture) return;
        imagePreview.Sprite = picture;
        imagePreview.PreserveAspect = true;
        ShowOnly(imagePreview.Node);
        SetChoice(picture: path);
        MarkPicked(ImageLabel, T("In preview"));
    });

    /// <summary>A GIF, kept only when it decodes (loaded once at 512 as a test).</summary>
    public void ChooseGif() => Pick(ChooseImageTitle, GifFilter, path =>
    {
        if (Load(path, GifTestMaxSize) is null) return;
        if (gifPreview.GetComponent<GifDecodeAndPlay>() is { } player) player.gifFilepath = path;
        ShowOnly(gifPreview);
        SetChoice(gif: path);
        MarkPicked(GifLabel, T("In preview"));
    });

    /// <summary>A video from the gallery.</summary>
    public void ChooseVideo()
    {
        if (native is null) return;
        var permission = native.PickVideo(SelectVideoTitle, VideoFilter, path =>
        {
            if (string.IsNullOrEmpty(path)) return;
            if (videoPreview.GetComponent<VideoPlayer>() is { } player)
            {
                player.AutoStart = true;
                player.Path = path;
            }
            ShowVideo(path);
        });
        log.LogInformation("Permission result: {Permission}", permission);
    }

    /// <summary>A video recorded with the camera.</summary>
    public void RecordVideo()
    {
        native?.RecordVideo((error, uri) =>
        {
            if (!string.IsNullOrEmpty(error))
            {
                log.LogInformation("Recording ended without a video: {Error}", error);
                return;
            }
            if (videoPreview.GetComponent<VideoPlayer>() is { } player) player.Path = uri;
            ShowVideo(uri);
        });
    }

    void ShowVideo(string path)
    {
        ShowOnly(videoPreview);
        SetChoice(video: path);
        MarkPicked(VideoLabel, T("In preview"));
        selectVideoPanel?.SetActive(false);
    }

    /// <summary>Shows the chosen model's preview picture.</summary>
    public void SelectModelTexture()
    {
        modelPreview.Sprite = modelTexture ?? modelPlaceholder;
        modelPreview.Color = modelTexture is null ? Color.FromHex("#4C4DF5") : Color.White;
        ShowOnly(modelPreview.Node);
    }

    /// <summary>A model from the model list: its id, address and preview become the content choice; the labels are not translated.</summary>
    public void SelectModel(int id, string url, Texture? preview)
    {
        modelId = id;
        modelTexture = preview;
        modelUrl = url;
        targetPicturePath = null;
        gifPath = null;
        videoPath = null;
        MarkPicked(ModelLabel, "In preview", "None");
        SelectModelTexture();
    }

    void Pick(string title, string filter, Action<string> onPath)
    {
        if (native is null) return;
        var permission = native.PickImage(title, filter, path =>
        {
            if (!string.IsNullOrEmpty(path)) onPath(path);
        });
        log.LogInformation("Permission result: {Permission}", permission);
    }

    Texture? Load(string path, int maxSize)
    {
        var picture = native?.LoadImageAtPath(path, maxSize);
        if (picture is null) log.LogInformation("Couldn't load texture from {Path}", path);
        return picture;
    }

    void SetChoice(string? picture = null, string? video = null, string? gif = null)
    {
        targetPicturePath = picture;
        videoPath = video;
        gifPath = gif;
        modelId = TargetObj.NoModel;
    }

    void ShowOnly(Framelink.Platform.Scene.Node shown)
    {
        foreach (var preview in new[] { imagePreview.Node, videoPreview, gifPreview, modelPreview.Node })
            preview.SetActive(preview == shown);
    }

    void MarkPicked(int label, string text, string? none = null)
    {
        none ??= T("None");
        for (int i = GifLabel; i <= ModelLabel; i++) SetLabel(i, none);
        SetLabel(label, text);
    }
}
