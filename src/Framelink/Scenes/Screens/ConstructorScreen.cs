/*
 * Builds the panel on which a user makes or edits a target, and hands its widgets to a
 * TargetConstructor, which holds the behaviour. Build lays out the header, the two pages and the
 * previews, storing each reference in the constructor's fields or in the UiController as it goes.
 * The constructor is complete only after AttachFitting and AttachCapture have supplied the
 * references that come from the preview and camera screens. BuildUploadProgress is separate: it
 * adds a bar to the loading sheet, so that sheet must exist first. Positions are fixed numbers in
 * reference units, so moving one block means checking its neighbours.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Authoring;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The target constructor: a vertical pager whose first page holds the header, the target
/// picture card, the name and the four content choices with their preview, save and upload;
/// swiping up shows the settings page (active and cached switches, privacy, show on surface).
/// Controls are named after the operations they run.
/// </summary>
public static class ConstructorScreen
{
    /// <summary>
    /// The shared width of cards and rows: 936 leaves 72 on either side of the 1080 reference
    /// width.
    /// </summary>
    const float Width = 936;
    /// <summary>
    /// Name picks the click handler in Build, Title is both the caption and the source of the badge
    /// glyph, and Label is the slot of the status text in the constructor's textHolder.
    /// </summary>
    static readonly (string Name, string Title, int Label)[] ContentChoices =
    [
        ("ChooseImageFromGallery", "Picture", TargetConstructor.ImageLabel),
        ("ChooseGif", "GIF", TargetConstructor.GifLabel),
        ("ChooseVideo", "Video", TargetConstructor.VideoLabel),
        ("OpenModelPanel", "3D model", TargetConstructor.ModelLabel),
    ];

    /// <summary>
    /// Needs uic.Overlay to be set already, because the reference is copied once near the end. The
    /// returned constructor still lacks its fitting and capture fields, which the two Attach
    /// methods fill.
    /// </summary>
    public static TargetConstructor Build(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "newTargetPanel", Palette.Background, active: false);
        // The background takes touches itself, so a tap between controls does not fall through to
        // a screen underneath. The lookup relies on Full having added an Image for the colour it
        // was given.
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.newTargetPanel = panel;
        var tc = new TargetConstructor { uiController = uic, log = uic.log };
        // One slot for the target picture's status and four for the content choices, indexed by
        // the TargetConstructor label constants. Those must stay distinct and below 5, or a label
        // is overwritten or the index throws.
        var labels = new Label[5];

        // The pager holds only the two pages. The header controls below are added to the panel
        // instead, so they stay in place while the pages move.
        var snapNode = Full(panel, "vertSnap");
        var snap = snapNode.AddComponent(new ScrollSnap { Vertical = true });
        var pages = snapNode.AddChild("Pages");
        pages.AddComponent<RectTransform>();
        var first = Full(pages, "PageMain");
        var settings = Full(pages, "PageSettings");
        tc.vertSnap = snap;
        // The back icon lies over both a light and a dark page, so its colour has to follow the
        // page change.
        snap.OnPageChanged.Add(tc.changeBackButtonColor);

        // Header.
        var back = IconButton(panel, "OnOpenMainPanelClick", Artwork.Back, uic.OnOpenMainPanelClick, TopLeft, new Vector2(96, -100), 112, Color.Clear, 0.5f, Color.Black);
        // The colour change acts on the icon, not the button, so this depends on IconButton naming
        // its child "Icon"; a rename there makes the lookup fail here.
        tc.backButton = back.Node.Find("Icon")!.GetComponent<Image>()!;
        tc.headerText = TextAt(panel, "headerText", "", Palette.Label, Palette.Secondary, Top, new Vector2(0, -100), new Vector2(640, 80), TextAlign.MiddleCenter, bold: true);
        tc.DeleteTargetButton = IconButton(panel, "RemoveTarget", Artwork.Close, tc.RemoveTarget, TopRight, new Vector2(-96, -100), 112, Palette.AccentTint, 0.42f, Palette.Danger).Node;

        // Target picture card.
        var card = Card(first, "TargetCard", Top, new Vector2(0, -200), new Vector2(Width, 520));
        var mini = Box(card, "miniature", new Vector2(0, 0.5f), new Vector2(24, 0), new Vector2(360, 472), new Vector2(0, 0.5f));
        Fill(mini, Palette.AccentTint, 24);
        Picture(mini, "Placeholder", Artwork.Gallery, Center, Vector2.Zero, new Vector2(120, 120)).Color = Palette.Accent;
        // Laid over the placeholder at the full size of the card's picture area. It starts fully
        // transparent, so the gallery icon shows through until a picture and a visible colour are
        // set.
        var miniPicture = Box(mini, "Picture", Center, Vector2.Zero, new Vector2(360, 472));
        tc.miniature = miniPicture.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false, CornerRadius = 24, Color = Color.Clear });
        TextAt(card, "Title", uic.T("Target picture"), Palette.Heading, Palette.Text, TopLeft, new Vector2(420, -44), new Vector2(490, 70), bold: true);
        labels[TargetConstructor.TargetLabel] = TextAt(card, "TargetStatus", "", Palette.Label, Palette.Secondary, TopLeft, new Vector2(420, -114), new Vector2(490, 60));
        var quality = Box(card, "targetQuality", TopLeft, new Vector2(420, -180), new Vector2(490, 150));
        tc.qualityView = BuildQualityView(quality, uic);
        // The argument tells the shared gallery popup what is being picked: 0 here for the target
        // picture, 1 for the video choice further down.
        Secondary(card, "ChooseFromGalleryPopup", uic.T("Change picture"), () => tc.ChooseFromGalleryPopup(0), Bottom, new Vector2(192, 32), 480);

        tc.inputName = Field(first, "inputName", uic.T("Name of the target"), Top, new Vector2(0, -748), Width);
        tc.inputName.Node.GetComponent<Image>()!.Color = Palette.Surface;
        tc.inputName.OnSelect.Add(tc.OnNameSelected);
        tc.inputName.OnDeselect.Add(tc.OnNameDeselected);

        // Content choices, two by two.
        for (int i = 0; i < ContentChoices.Length; i++)
        {
            var (name, title, label) = ContentChoices[i];
            // Even indexes go left and odd ones right, and each pair moves down by 196. With Width
            // 936 the offsets are -242 and 242; the boxes are 452 wide, so 32 remains between
            // them. Index 3 lands at (242, -1108), 16 below the 180-high box above it.
            var pos = new Vector2((i % 2 == 0 ? -1 : 1) * (Width / 4 + 8), -912 - (i / 2) * 196);
            var choice = Box(first, name, Top, pos, new Vector2(Width / 2 - 16, 180));
            Fill(choice, Palette.Surface, Palette.CardRadius, catchesInput: true);
            TextAt(choice, "Title", uic.T(title), Palette.Body, Palette.Text, TopLeft, new Vector2(200, -56), new Vector2(360, 60), bold: true);
            labels[label] = TextAt(choice, "Status", "", Palette.Caption, Palette.Secondary, TopLeft, new Vector2(200, -120), new Vector2(360, 50));
            var dot = Box(choice, "Badge", new Vector2(0, 0.5f), new Vector2(84, 0), new Vector2(96, 96));
            Fill(dot, Palette.AccentTint, 48);
            // The glyph is cut from the untranslated title, giving P, G and V. "3D model" is the
            // exception, since its first character alone would read as "3".
            TextAt(dot, "Glyph", title == "3D model" ? "3D" : title[..1], Palette.Label, Palette.Accent, Center, Vector2.Zero, new Vector2(96, 96), TextAlign.MiddleCenter, bold: true);
            // The last arm catches any other name, so a new row in ContentChoices without its own
            // arm here would open the model panel.
            Action onClick = name switch
            {
                "ChooseImageFromGallery" => tc.ChooseImageFromGallery,
                "ChooseGif" => tc.ChooseGif,
                "ChooseVideo" => () => tc.ChooseFromGalleryPopup(1),
                _ => uic.OpenModelPanel,
            };
            Bind(choice, onClick);
        }
        tc.textHolder = labels;

        // The content preview: one of four widgets in the same box.
        var previewBox = Box(first, "ContentPreview", Top, new Vector2(0, -1324), new Vector2(Width, 300));
        // The hint text is added before the previews and shares their box, so a preview shown
        // later covers it without the text having to be switched off.
        Fill(previewBox, Palette.AccentTint, Palette.CardRadius);
        TextAt(previewBox, "Empty", uic.T("Pick the content to show on the picture"), Palette.Caption, Palette.Secondary, Center, Vector2.Zero, new Vector2(800, 60), TextAlign.MiddleCenter);
        tc.imagePreview = PreviewImage(previewBox, "imagePreview");
        tc.modelPreview = PreviewImage(previewBox, "modelPreview");
        tc.modelPlaceholder = Artwork.Cube;
        // The decoder sits on the outer node and plays through the clip player on the child. The
        // constructor keeps the outer node, so switching it on or off affects both.
        var gif = Box(previewBox, "gifPreview", Center, Vector2.Zero, new Vector2(Width - 32, 268));
        var gifClip = Box(gif, "Clip", Center, Vector2.Zero, new Vector2(Width - 32, 268)).AddComponent(new GifClipPlayer());
        gif.AddComponent(new GifDecodeAndPlay { clipPlayer = gifClip, log = uic.log });
        tc.gifPreview = gif;
        var video = Box(previewBox, "videoPreview", Center, Vector2.Zero, new Vector2(Width - 32, 268));
        video.AddComponent(new VideoPlayer { AutoStart = true, Log = uic.log });
        tc.videoPreview = video;

        // The three buttons are 296 wide at -320, 0 and 320, which leaves gaps of 24 and fills
        // exactly the 936 of Width.
        Primary(first, "SaveLocalTarget", uic.T("Save"), tc.SaveLocalTarget, Top, new Vector2(-320, -1676), 296);
        var upload = Primary(first, "UploadTargetFirstTime", uic.T("Upload"), tc.UploadTargetFirstTime, Top, new Vector2(0, -1676), 296, Palette.Success).Node;
        // The operation is passed by name as a plain string, so renaming it elsewhere gives no
        // compile error here.
        tc.ShowOnSurfaceButton = Secondary(first, "ShowOnSurface", uic.T("On a surface"), () => uic.BeginOverlay("ShowOnSurface", 0, true), Top, new Vector2(320, -1676), 296).Node;
        tc.swipeHint = TextAt(first, "SwipeHint", uic.T("Swipe up for settings"), Palette.Caption, Palette.Secondary, Bottom, new Vector2(0, 40), new Vector2(800, 50), TextAlign.MiddleCenter).Node;

        // Settings page.
        // The settings pages are dark, so the back control turns white there.
        Fill(settings, Palette.Text);
        TextAt(settings, "Title", uic.T("Settings"), Palette.Title, Color.White, Top, new Vector2(0, -230), new Vector2(936, 90), TextAlign.MiddleLeft, bold: true);
        // Rows are 150 high and 180 apart, leaving 30 between them; the privacy row continues the
        // same step at -720.
        var (activeRow, activeToggle) = SwitchRow(settings, "ChangeActive", uic.T("Active"), -360, tc.ChangeActive);
        var (cachedRow, cachedToggle) = SwitchRow(settings, "ChangeCached", uic.T("Keep on this device"), -540, tc.ChangeCached);
        // Built by hand instead of with SwitchRow because it also carries a text for the current
        // privacy value, between the caption and the switch.
        var privacy = Box(settings, "ChangePrivaTe", Top, new Vector2(0, -720), new Vector2(Width, 150));
        Fill(privacy, Palette.Surface, Palette.CardRadius, catchesInput: true);
        TextAt(privacy, "Caption", uic.T("Who can scan it"), Palette.Body, Palette.Text, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(460, 80));
        tc.PrivateText = TextAt(privacy, "PrivateText", "", Palette.Body, Palette.Accent, new Vector2(1, 0.5f), new Vector2(-270, 0), new Vector2(260, 80), TextAlign.MiddleRight, bold: true);
        Bind(privacy, tc.ChangePrivaTe);
        tc.privacyToggle = Switch(privacy);
        // Order matters: index 0 is the active switch and index 1 the cached one. The privacy
        // switch is kept in its own field.
        tc.toggles = [activeToggle, cachedToggle];
        // The id is read when the button is tapped, not when the screen is built, so the target
        // selected at that moment is the one shared.
        var share = Secondary(settings, "OpenPanelSendTarget", uic.T("Share with someone"), () => uic.OpenPanelSendTarget(uic.selectedTargetId), Top, new Vector2(0, -930), Width).Node;
        // Sharing, privacy and the two switches are grouped with the upload button from the first
        // page, so a local target can turn them off together.
        tc.objectsToDisableWhenLocal = [activeRow, cachedRow, privacy, share, upload];

        tc.Overlay = uic.Overlay;
        // Returning to the main panel drops the edit state and the chosen path, so the next target
        // does not start with the previous one's. The handler is never removed, and each Build
        // call adds another.
        uic.MainPanelReset += () =>
        {
            tc.editMode = false;
            tc.targetPath = null;
        };
        // Attached after the widget fields are filled, so the component joins the scene with its
        // references from this method in place.
        panel.AddComponent(tc);
        uic.targetConstructor = tc;
        return tc;
    }

    /// <summary>The fitting view's references, once the preview panel is built.</summary>
    public static void AttachFitting(TargetConstructor tc, PreviewScreen.Fitting fitting)
    {
        // Only references are copied; no nodes are made or moved. The X and Y frame and photo
        // transforms are separate fields and must keep their pairing.
        tc.alignPanel = fitting.AlignPanel;
        tc.photo = fitting.Photo;
        tc.globalAlignTransformsX = fitting.FrameX;
        tc.globalAlignTransformsY = fitting.FrameY;
        tc.curImageALignTransformsX = fitting.PhotoX;
        tc.curImageALignTransformsY = fitting.PhotoY;
    }

    /// <summary>The capture side's references, once the camera screen's markers exist.</summary>
    public static void AttachCapture(TargetConstructor tc, FilesManager files, TargetOnTheFly watcher)
    {
        tc.fm = files;
        tc.tf = watcher;
        // Copied from files at this moment, so files.shorRect has to be set before the call, and
        // replacing it later is not noticed here.
        tc.shorRect = files.shorRect;
    }

    /// <summary>The loading sheet's progress bar for uploads, under its label.</summary>
    public static void BuildUploadProgress(UiController uic)
    {
        var sheet = uic.loadingPopupElement.Node;
        // Without a Label child the method leaves before creating anything, so the sheet stays as
        // it was and simply has no progress bar.
        if (sheet.Find("Label")?.GetComponent<Label>() is not { } label) return;
        var bar = Box(sheet, "uploadProgress", Top, new Vector2(0, -300), new Vector2(720, 16));
        Fill(bar, Palette.AccentTint, 8);
        // Starts at zero width with its pivot on the left edge, so widening it grows the bar to
        // the right; 720 is full.
        var fill = Box(bar, "Fill", new Vector2(0, 0.5f), Vector2.Zero, new Vector2(0, 16), new Vector2(0, 0.5f));
        Fill(fill, Palette.Accent, 8);
        bar.SetActive(false);
        sheet.AddComponent(new UploadProgressView
        {
            label = label,
            bar = bar.GetComponent<RectTransform>()!,
            fill = fill.GetComponent<RectTransform>()!,
            translate = uic.T,
        });
    }

    static Image PreviewImage(Node parent, string name)
    {
        var node = Box(parent, name, Center, Vector2.Zero, new Vector2(Width - 32, 268));
        // Hidden until there is something to show, so the hint text in the same box remains
        // visible.
        node.SetActive(false);
        return node.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false, CornerRadius = 24 });
    }

    /// <summary>
    /// The tap handler is on the whole row, not on the switch, which makes the full width a touch
    /// target. The returned toggle only displays the state.
    /// </summary>
    static (Node Row, UiGraphicToggle Toggle) SwitchRow(Node page, string name, string caption, float y, Action onClick)
    {
        var row = Box(page, name, Top, new Vector2(0, y), new Vector2(Width, 150));
        Fill(row, Palette.Surface, Palette.CardRadius, catchesInput: true);
        TextAt(row, "Caption", caption, Palette.Body, Palette.Text, new Vector2(0, 0.5f), new Vector2(48, 0), new Vector2(640, 80));
        Bind(row, onClick);
        return (row, Switch(row));
    }

    /// <summary>A knob on a track at the right of a row, off at first.</summary>
    static UiGraphicToggle Switch(Node row)
    {
        // The knob is built in the off state, so its position, size and colours must match the
        // first entries of xPosesKnob and sizeKnob and the inactive colours. In each colour array
        // the track comes first and the knob second. Switched on, the 60-wide knob centred at 30
        // reaches 60, inside the track's half width of 66.
        var track = Box(row, "Track", new Vector2(1, 0.5f), new Vector2(-110, 0), new Vector2(132, 72));
        var background = Fill(track, Palette.Divider, 36);
        var knob = Box(track, "Knob", new Vector2(0.5f, 0.5f), new Vector2(-30, 0), new Vector2(52, 52));
        var toggle = track.AddComponent(new UiGraphicToggle
        {
            knob = Fill(knob, Color.White, 30),
            background = background,
            xPosesKnob = [-30, 30],
            sizeKnob = [52, 60],
            activeColors = [Palette.Accent, Color.White],
            inactiveColors = [Palette.Divider, Color.White],
        });
        return toggle;
    }

    /// <summary>
    /// Five stars, 56 wide and 64 apart, span 312 of the 490 available, with the advice text under
    /// them. The box starts hidden, so the card shows no rating before there is one.
    /// </summary>
    static TargetQualityView BuildQualityView(Node box, UiController uic)
    {
        var stars = new Image[5];
        for (int i = 0; i < stars.Length; i++)
            stars[i] = Picture(box, $"Star{i}", Artwork.Star, TopLeft, new Vector2(i * 64, 0), new Vector2(56, 56));
        var advice = TextAt(box, "Advice", "", Palette.Caption, Palette.Secondary, TopLeft, new Vector2(0, -68), new Vector2(490, 84), TextAlign.UpperLeft);
        advice.Wrap = true;
        var view = box.AddComponent(new TargetQualityView { stars = stars, advice = advice, translate = uic.T, log = uic.log });
        box.SetActive(false);
        return view;
    }
}
