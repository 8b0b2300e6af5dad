using System.Numerics;
using Framelink.Platform.Tweens;

namespace Framelink.Shell;

public sealed partial class UiController
{
    public const float RaisedCameraButtonY = 92.44f;
    public const float LoweredCameraButtonY = -200f;
    public const double CameraButtonDuration = 0.25;
    public const double InputLiftDuration = 0.2;

    /// <summary>Action: enter the main UI with the signed-in e-mail shown.</summary>
    public void OpenUI()
    {
        loginedEmail.Text = preferences.GetString(EmailKey, "");
        Show(background); Show(mainPanel); Show(footerPanel);
        Hide(walktrough); Hide(loginPanel); Hide(codePanel); Hide(loadingPopup); Hide(cameraPanel);
        Overlay.RaycastTarget = false;
    }

    /// <summary>Action: enter the camera screen.</summary>
    public void OpenCamera()
    {
        Hide(background); Hide(mainPanel); Hide(storePanel); Hide(collectionsParentPanel);
        Hide(chooseFromGalleryOrCamPopup); Hide(newTargetPanel); Hide(footerPanel);
        Show(cameraPanel);
        CameraRecorderChanged?.Invoke(true);
    }

    /// <summary>Action: back to the main panel from the camera, a store or collection screen, the editor or surface placement, resetting what they left.</summary>
    public void OpenMainPanel()
    {
        RemovePlacedContent();
        if (curSurfaceCharacter is not null)
        {
            curSurfaceCharacter.Destroy();
            curSurfaceCharacter = null;
            SurfaceCharacterRemoved?.Invoke();
        }
        Hide(ImageTracker);
        Hide(storePanel); Show(background); Hide(cameraPanel); Hide(resetTrackbutton);
        Show(mainPanel); Show(CameraUI); Hide(newTargetPanel);
        Hide(loadingPopup);
        Show(footerPanel); Hide(profilePanel);
        CameraRecorderChanged?.Invoke(false);
        Hide(collectionsParentPanel); Hide(collectionsARListPanel); Hide(SurfaceRoot); Hide(SurfaceTracker);
        MainPanelReset?.Invoke();
        // Back from authoring: shots never saved, and pictures of targets since uploaded, are no longer needed.
        RemoveUnusedSavedPictures();
    }

    /// <summary>Action: show the profile over the main panel (closed by "OpenMainPanel").</summary>
    public void OpenProfile() => Show(profilePanel);

    /// <summary>
    /// Told the camera screen's recorder state (true entering it, false leaving): the image-target
    /// watcher draws its outline boxes while it is on.
    /// </summary>
    public event Action<bool>? CameraRecorderChanged;

    /// <summary>Told when "OpenMainPanel" destroyed the character placed on a surface (its owner clears its flag).</summary>
    public event Action? SurfaceCharacterRemoved;

    /// <summary>
    /// Told at the end of "OpenMainPanel", for the owners of the editor, the captured pictures
    /// and the recognized content to reset their state (edit mode, current paths and texture,
    /// the content root back at the origin).
    /// </summary>
    public event Action? MainPanelReset;

    public void OnOpenCameraClick()
    {
        BeginOverlay(nameof(OpenCamera), 0, true);
        Show(ImageTracker);
    }

    public void OnOpenMainPanelClick() => BeginOverlay(nameof(OpenMainPanel), 0, true);

    public void OpenProfileClick() => BeginOverlay(nameof(OpenProfile), 0, true);

    public void OnCameraModeClick() => SetCameraMode(true, !curCameraMode);

    /// <summary>Raises button 0 (mode true) or button 1 (mode false) and lowers the other, animated over 0.25 s or at once.</summary>
    public void SetCameraMode(bool withAnimation, bool mode)
    {
        curCameraMode = mode;
        var raised = cameraButtons[mode ? 0 : 1];
        var lowered = cameraButtons[mode ? 1 : 0];
        if (withAnimation)
        {
            raised.MoveAnchoredY(RaisedCameraButtonY, CameraButtonDuration);
            lowered.MoveAnchoredY(LoweredCameraButtonY, CameraButtonDuration);
        }
        else
        {
            raised.AnchoredPosition = new Vector2(0, RaisedCameraButtonY);
            lowered.AnchoredPosition = new Vector2(0, LoweredCameraButtonY);
        }
    }

    /// <summary>Lifts input group <paramref name="id"/> to its selected height over 0.2 s.</summary>
    public void SelectInputField(int id) => inputfieldRects[id].MoveAnchoredY(selectedYPosInputParents[id], InputLiftDuration);

    public void UnSelectInputField(int id) => inputfieldRects[id].MoveAnchoredY(defaultYposInputParents[id], InputLiftDuration);

    // Actions whose screens are built with the target editor, sharing, surface placement and stores.

    public void CloseNewTargetPanel()
    {
        Hide(newTargetPanel);
        if (loadingPopup.ActiveSelf) loadingPopup.SetActive(false);
    }

    public void OpenNewTargetPanel() => Show(newTargetPanel);

    /// <summary>Action: back from the preview panel; over the camera screen (a retake) the constructor goes too and the outline boxes come back.</summary>
    public void ClosePreviewTargetPanel()
    {
        bool overCamera = cameraPanel.ActiveSelf;
        if (overCamera && newTargetPanel is { ActiveSelf: true }) newTargetPanel.SetActive(false);
        CameraRecorderChanged?.Invoke(overCamera);
        Hide(targetPreviewPanel);
    }

    public void CloseChooseFromPopup() => Hide(chooseFromGalleryOrCamPopup);

    public void OpenPreviewPanel()
    {
        Show(newTargetPanel);
        Show(targetPreviewPanel);
    }

    public void CloseContactPopup()
    {
        if (loadingPopup.ActiveSelf) loadingPopup.SetActive(false);
        Hide(chooseContactPopup);
    }

    public void OpenStorePanel() => Show(storePanel);

    public void OpenStoreCollectionsListPanel()
    {
        Show(collectionsParentPanel);
        Show(collectionsListPanel);
        Hide(collectionsARListPanel);
    }

    public void OpenARListCollectionPanel()
    {
        Show(collectionsParentPanel);
        Show(collectionsARListPanel);
        Hide(collectionsListPanel);
    }
}
