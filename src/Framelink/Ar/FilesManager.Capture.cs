using System.Collections;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

public sealed partial class FilesManager
{
    /// <summary>Width and height the preview image takes after a camera capture.</summary>
    public static readonly Vector2 CameraPreviewSize = new(397.3333f, 492f);

    /// <summary>Reads the target marker's region of the screen (sets the recorder flag first).</summary>
    public Texture BuildTargetTexture()
    {
        if (ui is not null) ui.isRecorderActive = true;
        curTexture = CaptureRegion(shorRect ?? throw new InvalidOperationException("FilesManager.shorRect is not set in the scene."));
        return curTexture;
    }

    /// <summary>Reads the preview marker's region of the screen.</summary>
    public Texture BuildPreviewTexture()
    {
        curPreview = CaptureRegion(previewRect ?? throw new InvalidOperationException("FilesManager.previewRect is not set in the scene."));
        return curPreview;
    }

    /// <summary>
    /// The region a marker captures, in screen pixels from the lower left: its world position minus
    /// half its truncated layout size (integer halves), the size in layout units not multiplied by
    /// the canvas scale. The same numbers place the watcher's outline boxes.
    /// </summary>
    public static (float X, float Y, int Width, int Height) CaptureRegionOf(RectTransform marker)
    {
        var at = marker.WorldPosition;
        var size = marker.Size;
        int w = (int)size.X, h = (int)size.Y;
        return (at.X - w / 2, at.Y - h / 2, w, h);
    }

    Texture CaptureRegion(RectTransform marker)
    {
        if (scanningImage is not null) scanningImage.Color = new Color(0, 0, 0, 0);
        var (x0, y0, w, h) = CaptureRegionOf(marker);
        var texture = new Texture(w, h, "capture");
        var screen = Scene.Services.Require<IScreen>();
        // Fractional origins fall to the pixel they lie in.
        screen.ReadPixels((int)MathF.Floor(x0), (int)MathF.Floor(y0), w, h, texture);
        MakeOpaque(texture);
        if (scanningImage is not null) scanningImage.Color = Color.White;
        return texture;
    }

    // Captured pictures are RGB: whatever alpha the screen had is dropped.
    static void MakeOpaque(Texture texture)
    {
        var p = texture.Pixels;
        for (int i = 3; i < p.Length; i += Texture.BytesPerPixel) p[i] = 255;
        texture.Apply();
    }

    /// <summary>The new-target shutter: target and preview pictures written under "/SavedTargets/", then the preview panel.</summary>
    public void CaptureNewAndOpenWindows() => StartRoutine(CreateTexAndOpenWindowsEnum());

    IEnumerator CreateTexAndOpenWindowsEnum()
    {
        if (ui is not null) ui.isRecorderActive = false;
        yield return UntilCameraPictureShown();
        yield return Wait.EndOfFrame;

        var target = BuildTargetTexture();
        if (WriteSavedTarget(target) is not { } targetPath) yield break;
        curTexturePath = targetPath;
        curTexture = target;
        yield return Wait.EndOfFrame;

        if (ui is not null) ui.isRecorderActive = true;
        var preview = BuildPreviewTexture();
        if (WriteSavedTarget(preview) is not { } previewPath) yield break;
        curPreviewPath = previewPath;
        curPreview = preview;
        yield return Wait.EndOfFrame;

        isFromGallery = false;
        FadeOverlayIn(0, OpenPreviewTargetPanel);
        session?.SetTorch(false);
    }

    /// <summary>JPEG quality 75 under the persistent data directory's "/SavedTargets/"; null (logged) when it cannot be written.</summary>
    public string? WriteSavedTarget(Texture picture)
    {
        try
        {
            var jpeg = ImageCodec.EncodeJpeg(picture, 75);
            var dir = persistentDataPath + "/SavedTargets/";
            Directory.CreateDirectory(dir);
            var path = dir + GetUniqueID() + ".jpg";
            File.WriteAllBytes(path, jpeg);
            return path;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
        {
            log.LogWarning("Could not save the captured picture: {Message}", e.Message);
            return null;
        }
    }

    /// <summary>Shows the preview panel over the fade-out; its size and touch handling depend on where the picture came from.</summary>
    public void OpenPreviewTargetPanel()
    {
        FadeOverlayOut();
        chooseFromGalleryOrCamPopup?.SetActive(false);
        previewTargetPanel?.SetActive(true);
        if (previewImage is null) return;
        previewImage.Sprite = curPreview;
        if (isFromGallery)
        {
            previewImage.RaycastTarget = true;
            if (curPreview is not null) previewImage.Rect.Size = new Vector2(curPreview.Width, curPreview.Height);
            if (ui is not null) ui.isRecorderActive = true;
        }
        else
        {
            previewImage.Rect.Size = CameraPreviewSize;
            previewImage.RaycastTarget = false;
            if (ui is not null) ui.isRecorderActive = false;
        }
    }

    /// <summary>Shows the constructor panel over the fade-out.</summary>
    public void OpenNewTargetPanel()
    {
        FadeOverlayOut();
        if (ui is not null) ui.isRecorderActive = false;
        newTargetPanel?.SetActive(true);
        background?.SetActive(true);
        previewTargetPanel?.SetActive(false);
        cameraPanel?.SetActive(false);
    }

    /// <summary>Retake from the constructor: captures the target region at once and uses it as both pictures.</summary>
    public void DoNewPhoto()
    {
        if (newTargetPanel is { ActiveSelf: true })
        {
            newTargetPanel.SetActive(false);
            var picture = BuildTargetTexture();
            curTexture = picture;
            curPreview = picture;
        }
        FadeOverlayIn(0, OpenNewTargetPanel);
    }

    /// <summary>Captures the target region at the end of the frame; nothing is written.</summary>
    public void CaptureNew() => StartRoutine(CaptureNewEnum());

    IEnumerator CaptureNewEnum()
    {
        yield return Wait.EndOfFrame;
        BuildTargetTexture();
    }

    /// <summary>The capture for the picture search: sets <see cref="isWriting"/> at once, captures at the end of the frame, searches.</summary>
    public void StartTakePhoto()
    {
        Directory.CreateDirectory(directory);
        StartRoutine(ImageCreate());
    }

    IEnumerator ImageCreate()
    {
        isWriting = true;
        yield return UntilCameraPictureShown();
        yield return Wait.EndOfFrame;
        Texture picture;
        try
        {
            picture = BuildTargetTexture();
        }
        catch (InvalidOperationException e)
        {
            CaptureFailed(e);
            yield break;
        }
        // The screen is read here; the picture is a new texture no one else writes, so it is
        // encoded on a worker (a few milliseconds a scan the frame need not wait for).
        var encoding = BackgroundWork.Run("Search capture", () => ImageCodec.EncodeJpeg(picture, 80));
        yield return Wait.ForTask(encoding);
        if (!encoding.IsCompletedSuccessfully)
        {
            CaptureFailed(encoding.Exception?.GetBaseException());
            yield break;
        }
        LoadSimilar(encoding.Result);
    }

    // Without a picture there is no attempt; the scan loop must not wait for one forever.
    void CaptureFailed(Exception? e)
    {
        log.LogWarning("The capture for the search failed: {Message}", e?.Message);
        isWriting = false;
    }

    /// <summary>The longest a capture waits for the camera's picture to be on screen.</summary>
    public const double CameraPictureWaitSeconds = 5;

    // The camera runs only while a screen needs it, and its first picture arrives a frame or more
    // after that screen opens: a capture made sooner would read the empty background instead of
    // the picture. A camera that is gone, or never delivers, does not hold the capture for ever.
    IEnumerator UntilCameraPictureShown()
    {
        if (session is not { } camera) yield break;
        double until = Scene.Clock.Time + CameraPictureWaitSeconds;
        yield return Wait.Until(() => camera.DisplayedFrame is not null || camera.IsCameraLost || Scene.Clock.Time >= until);
    }

    /// <summary>Fades this component's overlay to opaque white over 0.5 s after <paramref name="delay"/>, then runs <paramref name="completion"/>.</summary>
    public void FadeOverlayIn(double delay, Action completion)
    {
        if (Overlay is null) { completion(); return; }
        Overlay.ColorTo(Color.White, 0.5).WithDelay(delay).Then(completion);
    }

    public void FadeOverlayOut() => Overlay?.ColorTo(Color.TransparentWhite255, 0.5);
}
