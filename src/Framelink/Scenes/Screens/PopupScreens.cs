/*
 * Builds four popup trees under the canvas, all hidden at first, and hands their nodes to the
 * UiController. The gallery, contact and loading popups share one construction: Backdrop makes the
 * full-screen layer and Sheet puts a panel on it, parked at SheetRest. The error popup has its own
 * plain dimmed layer and a centred card. Each builder writes its nodes into fields of the
 * controller, and Build reads those fields back for the PopupNodes it returns. The controller's
 * BlurMat and popupColorInactive are read during the build, so they must be set beforehand.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The popups over every screen: the two choice sheets and the loading sheet over the blurred,
/// dimmed backdrop, and the error card. Sheets rest below the bottom edge and slide up.
/// </summary>
public static class PopupScreens
{
    /// <summary>Where the sheets rest, out of sight below the window.</summary>
    public static readonly Vector2 SheetRest = new(0, -900);

    /// <summary>
    /// The record is filled from fields the four builders assign, so the return has to stay after
    /// all of them. A builder left out would not fail here: its field would just be passed on as it
    /// stood.
    /// </summary>
    public static PopupNodes Build(Node canvas, UiController uic)
    {
        BuildGalleryChoice(canvas, uic);
        BuildContactChoice(canvas, uic);
        BuildLoading(canvas, uic);
        BuildError(canvas, uic);
        return new PopupNodes(uic.chooseFromGalleryOrCamPopup, uic.chooseContactPopup, uic.loadingPopup, uic.errorPopup, uic.errorText);
    }

    /// <summary>
    /// This popup gets no button, so the user has no control here to dismiss it: whoever shows it
    /// must also hide it, on failure as well as on success.
    /// </summary>
    static void BuildLoading(Node canvas, UiController uic)
    {
        var popup = Backdrop(canvas, "loadingPopup", uic);
        // Fully transparent and not a raycast target, so it neither tints the screen nor takes
        // presses; the backdrop's own image does both.
        Full(popup, "loadingVeil").AddComponent(new Image { Color = new Color(0, 0, 0, 0), RaycastTarget = false });
        var sheet = Sheet(popup, "loadingPopupElement", 380);
        var spinner = Box(sheet, "Spinner", Top, new Vector2(0, -72), new Vector2(112, 112));
        spinner.AddComponent(new SpinningDots { Color = Palette.Accent });
        TextAt(sheet, "Label", uic.T("Please wait…"), Palette.Body, Palette.Text, Top, new Vector2(0, -226), new Vector2(880, 70), TextAlign.MiddleCenter, bold: true);
        uic.loadingPopup = popup;
        uic.loadingPopupElement = sheet.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// Unlike the sheets, this popup has no backdrop blur and no resting place below the window:
    /// the card sits at its final position and only the popup's active state hides it. The text is
    /// empty until something writes uic.errorText.
    /// </summary>
    static void BuildError(Node canvas, UiController uic)
    {
        var popup = Full(canvas, "errorPopup", new Color(0.08f, 0.09f, 0.12f, 0.45f), active: false);
        // The dimming image has to take presses, or they could reach the screen under the popup
        // while the error is up.
        popup.GetComponent<Image>()!.RaycastTarget = true;
        var card = Card(popup, "ErrorCard", Center, Vector2.Zero, new Vector2(936, 660));
        var badge = Box(card, "Badge", Top, new Vector2(0, -56), new Vector2(128, 128));
        Fill(badge, Palette.AccentTint, 64);
        var glyph = Box(badge, "Icon", Center, Vector2.Zero, new Vector2(72, 72));
        glyph.AddComponent(new Image { Sprite = Artwork.Exclaim, Color = Palette.Accent, RaycastTarget = false });
        uic.errorText = TextAt(card, "errorText", "", Palette.Body, Palette.Text, Top, new Vector2(0, -220), new Vector2(820, 230), TextAlign.MiddleCenter);
        Primary(card, "OnClickCloseError", uic.T("Close"), uic.OnClickCloseError, Bottom, new Vector2(0, 56), 820);
        uic.errorPopup = popup;
    }

    /// <summary>
    /// Rows step down by 160 from -160, so another choice needs the Cancel row moved and the
    /// sheet's height of 600 raised with it.
    /// </summary>
    static void BuildGalleryChoice(Node canvas, UiController uic)
    {
        var popup = Backdrop(canvas, "chooseFromGalleryOrCamPopup", uic);
        var sheet = Sheet(popup, "chooseFromGalleryOrCamPopupElement", 600);
        TextAt(sheet, "Title", uic.T("Add a target picture"), Palette.Heading, Palette.Text, Top, new Vector2(0, -56), new Vector2(880, 70), TextAlign.MiddleCenter, bold: true);
        Secondary(sheet, "ChooseFromGalleryButtonClick", uic.T("Choose from gallery"), () => { }, Top, new Vector2(0, -160), 840);
        Secondary(sheet, "ChooseFromCameraButtonClick", uic.T("Take a photo"), () => { }, Top, new Vector2(0, -320), 840);
        // Cancel passes the closing method's name instead of calling it; nameof keeps that string
        // right when the method is renamed.
        TextButton(sheet, "OnCancelChooseFromPopup", uic.T("Cancel"), () => uic.BeginOverlay(nameof(UiController.CloseChooseFromPopup), 0, true), Top, new Vector2(0, -480), new Vector2(400, 100));
        uic.chooseFromGalleryOrCamPopup = popup;
        uic.chooseFromGalleryOrCamPopupElement = sheet.GetComponent<RectTransform>()!;
    }

    /// <summary>
    /// At 760 this is the tallest sheet, so it is the one that limits SheetRest: its top rests at
    /// -900 + 760 = -140, still 140 below the window's edge. A sheet taller than 900 would show at
    /// rest.
    /// </summary>
    static void BuildContactChoice(Node canvas, UiController uic)
    {
        var popup = Backdrop(canvas, "chooseContactPopup", uic);
        var sheet = Sheet(popup, "chooseContactPopupElement", 760);
        TextAt(sheet, "Title", uic.T("Share with"), Palette.Heading, Palette.Text, Top, new Vector2(0, -56), new Vector2(880, 70), TextAlign.MiddleCenter, bold: true);
        uic.emailFromContactsField = Field(sheet, "emailFromContactsField", "friend@example.com", Top, new Vector2(0, -160), 840);
        Secondary(sheet, "OpenContactsClick", uic.T("Choose from contacts"), () => { }, Top, new Vector2(0, -320), 840);
        Primary(sheet, "ShareTargetClick", uic.T("Share"), () => { }, Top, new Vector2(0, -480), 840);
        TextButton(sheet, "CloseContactPopupClick", uic.T("Cancel"), () => uic.BeginOverlay(nameof(UiController.CloseContactPopup), 0, true), Top, new Vector2(0, -636), new Vector2(400, 100));
        uic.chooseContactPopup = popup;
        uic.chooseContactPopupElement = sheet.GetComponent<RectTransform>()!;
    }

    // Hidden popup node: the blur of the screen under it, then its own dimming image, which also takes every press.
    static Node Backdrop(Node canvas, string name, UiController uic)
    {
        // Material and colour are copied from the controller's members here, so assigning those
        // members later does not change a popup already built. The node is switched off last, once
        // its components are in place.
        var popup = canvas.AddChild(name);
        popup.AddComponent<RectTransform>().Stretch();
        popup.AddComponent(new BlurredBackdrop { Material = uic.BlurMat });
        popup.AddComponent(new Image { Color = uic.popupColorInactive, RaycastTarget = true });
        popup.SetActive(false);
        return popup;
    }

    static Node Sheet(Node popup, string name, float height)
    {
        // Anchor and pivot are both the bottom edge, so the sheet's position is the height of its
        // own bottom above the window's: 0 would sit flush, and SheetRest puts it 900 below.
        var sheet = Box(popup, name, Bottom, SheetRest, new Vector2(984, height), Bottom);
        // The shadow is 12 larger both ways and 6 lower: it shows 6 at each side and 12 below,
        // while its top is level with the sheet's. Its radius of 54 is the surface's 48 plus that
        // margin of 6.
        var shadow = Box(sheet, "Shadow", Center, new Vector2(0, -6), new Vector2(996, height + 12));
        Fill(shadow, Palette.Shadow, 54);
        Fill(Full(sheet, "Surface"), Palette.Surface, 48, catchesInput: true);
        return sheet;
    }
}
