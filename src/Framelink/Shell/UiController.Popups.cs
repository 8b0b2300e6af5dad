using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

public sealed partial class UiController
{
    /// <summary>Anchored Y the loading popup's panel rises to.</summary>
    public const float LoadingPanelY = 156.6f;

    /// <summary>Anchored Y the choice popups' panels rise to.</summary>
    public const float ChoicePanelY = 53.2f;

    public const string BlurSizeProperty = "_Size";
    public const float BlurSize = 2f;

    static readonly Color VeilClear = new(0, 0, 0, 0);
    static readonly Color VeilShown = new(1, 1, 1, 0.7f);

    /// <summary>Overlay to transparent white, loading panel to its rest position, backdrop to its resting colour, all at once.</summary>
    public void SetLoadingToDefault() => ResetPopup(loadingPopup, loadingPopupElement);

    public void SetGalleryPopupToDefault() => ResetPopup(chooseFromGalleryOrCamPopup, chooseFromGalleryOrCamPopupElement);

    public void SetContactPopupToDefault() => ResetPopup(chooseContactPopup, chooseContactPopupElement);

    void ResetPopup(Node popup, RectTransform element)
    {
        Overlay.Color = Color.TransparentWhite255;
        element.AnchoredPosition = defaultRectsOfLoading;
        if (popup.GetComponent<Image>() is { } backdrop) backdrop.Color = popupColorInactive;
    }

    /// <summary>Shows the loading popup; every animation lasts 0.5 s. The popup is never animated away, only hidden.</summary>
    public void ShowLoadingPopup(LoadingStyle style)
    {
        if (style == LoadingStyle.Plain)
        {
            loadingPopup.SetActive(true);
            return;
        }
        SetLoadingToDefault();
        loadingPopup.SetActive(true);
        loadingPopup.GetComponent<Image>()?.ColorTo(popupColorActive, FadeDuration);
        if (style == LoadingStyle.Dimmed)
        {
            if (loadingPopup.Children.Count > 0 && loadingPopup.Children[0].GetComponent<Image>() is { } veil)
            {
                veil.Color = VeilClear;
                veil.ColorTo(VeilShown, FadeDuration);
            }
        }
        else
            BlurMat.FloatTo(Scene.Tweens, BlurSizeProperty, BlurSize, FadeDuration);
        loadingPopupElement.PixelSnap = false;
        loadingPopupElement.MoveAnchoredY(LoadingPanelY, FadeDuration);
    }

    /// <summary>Action: hide the loading popup if shown; show the error popup.</summary>
    public void OpenErrorPopup()
    {
        if (loadingPopup.ActiveSelf) loadingPopup.SetActive(false);
        errorPopup.SetActive(true);
    }

    /// <summary>Shows the error popup through the overlay after 1 s; set <see cref="errorText"/> first.</summary>
    public void OpenError() => BeginOverlay(nameof(OpenErrorPopup), 1, true);

    /// <summary>Shows <paramref name="message"/> in the error popup now, without the overlay; a loading popup stays up.</summary>
    public void ShowErrorAtOnce(string message)
    {
        errorText.Text = message;
        errorPopup.SetActive(true);
    }

    /// <summary>The error popup's close control: the popup goes under the overlay 0.5 s later.</summary>
    public void OnClickCloseError() => BeginOverlay(nameof(CloseError), 0, true);

    /// <summary>Action: hide the error popup.</summary>
    public void CloseError() => errorPopup.SetActive(false);

    /// <summary>Slides the gallery-or-camera choice popup up from the rest position.</summary>
    public void OpenChooseImagePopup() => SlideInChoicePopup(chooseFromGalleryOrCamPopup, chooseFromGalleryOrCamPopupElement, SetGalleryPopupToDefault);

    /// <summary>Slides the contact choice popup up from the rest position.</summary>
    public void OpenChooseContactPopup() => SlideInChoicePopup(chooseContactPopup, chooseContactPopupElement, SetContactPopupToDefault);

    void SlideInChoicePopup(Node popup, RectTransform element, Action toDefault)
    {
        toDefault();
        popup.SetActive(true);
        popup.GetComponent<Image>()?.ColorTo(popupColorActive, FadeDuration);
        BlurMat.FloatTo(Scene.Tweens, BlurSizeProperty, BlurSize, FadeDuration);
        element.PixelSnap = false;
        element.MoveAnchoredY(ChoicePanelY, FadeDuration);
    }

    /// <summary>Shows <paramref name="text"/> as the error popup's message, the way <see cref="errorText"/> is set before an error form.</summary>
    public void Report(Backend.ErrorForm form, string text)
    {
        switch (form)
        {
            case Backend.ErrorForm.OverlayDelayed:
                errorText.Text = text;
                OpenError();
                break;
            case Backend.ErrorForm.Overlay:
                errorText.Text = text;
                BeginOverlay(nameof(OpenErrorPopup), 0, true);
                break;
            case Backend.ErrorForm.AtOnce:
                ShowErrorAtOnce(text);
                break;
            case Backend.ErrorForm.EmptyTransition:
                BeginOverlay("", 1, true);
                break;
        }
    }
}
