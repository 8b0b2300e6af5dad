/*
 * Fits the camera screen out for scanning and capturing, reusing a shell node when one with the
 * expected name exists and making a plain one otherwise. Build resolves the canvas, panels and
 * popup first, then adds markers and controls, and last hands the same nodes to the files manager,
 * the watcher and the returned ScanScreen. At run time a hold on the scan button and a tap on the
 * shutter both lead to the files manager. The shell has to be built beforehand, or its controls
 * are not found and fallbacks appear instead.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tweens;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>
/// Builds the camera screen's controls under the shell's "CameraUI" (inside "cameraPanel"): the
/// capture markers "shorRect" and "previewRect", the scanning frame "scanningImage", the hold-to-scan
/// button "ScanButton", the shutter "CaptureNewAndOpenWindows", the gallery and mode buttons, back
/// and torch, the similarity chip "textPercent" and the recognized picture "img", and wires them
/// into the files manager and the watcher. Shell nodes that are missing (running without the
/// shell) are made here in a minimal form: a canvas, the panels, the overlay and an error popup.
/// The layout is for the 1080 × 1920 reference resolution; the camera image shows through.
/// </summary>
public static class CameraScreenBuilder
{
    static readonly Color Glass = new(0, 0, 0, 0.35f);
    static readonly Color Accent = Color.FromHex("#4C4DF5");
    static readonly Color Ink = Color.FromHex("#14161F");

    /// <summary>Where the target marker sits: centred across, and centred up and down, so its outline box lies over its region.</summary>
    public static readonly Vector2 MarkerCentre = new(540, 960);
    /// <summary>
    /// Canvas units. Around MarkerCentre this region covers x 310 to 770 and y 660 to 1260.
    /// </summary>
    public static readonly Vector2 PreviewSize = new(460, 600);

    /// <summary>Anchored y of a raised and a lowered camera button.</summary>
    public const float Raised = 92.44f, Lowered = -200f;

    /// <summary>
    /// Call it once per scene: the markers, chip, picture and mute button are added without looking
    /// for existing ones, and the shell's shutter and torch would receive their handlers twice.
    /// Null fonts leave the labels' Font null; null actions leave back and gallery idle and give
    /// the mode button its own toggle.
    /// </summary>
    public static ScanScreen Build(Scene scene, ArContent ar, Fonts? fonts, CameraScreenActions? actions = null)
    {
        actions ??= new CameraScreenActions();
        var canvas = FindOrMakeCanvas(scene);
        var cameraPanel = scene.Find("cameraPanel") ?? Stretched(canvas, "cameraPanel");
        var cameraUi = scene.Find("CameraUI") ?? Stretched(cameraPanel, "CameraUI");
        var overlay = scene.Find("Overlay")?.GetComponent<Image>() ?? MakeOverlay(canvas);
        var (errorPopup, errorText) = FindOrMakeErrorPopup(scene, canvas, fonts);

        var shorRect = Marker(cameraUi, "shorRect", FilesManager.CameraPreviewSize);
        var previewRect = Marker(cameraUi, "previewRect", PreviewSize);

        var frameNode = cameraUi.AddChild("scanningImage");
        // Shares the centre of shorRect and is 40 larger in both directions, so the brackets' box
        // lies 20 outside the captured region on each side.
        frameNode.AddComponent<RectTransform>().Place(Vector2.Zero, MarkerCentre, FilesManager.CameraPreviewSize + new Vector2(40), new Vector2(0.5f));
        var frame = frameNode.AddComponent(new CornerBrackets { Around = shorRect });
        frameNode.SetActive(false);

        // The shell's own aiming frame would not show what is captured; the brackets above do.
        scene.Find("targetMarker")?.SetActive(false);

        var scan = scene.Find("ScanButton") is { } shellScan ? AttachScanButton(shellScan, ar.Files) : ScanButtonNode(cameraUi, ar.Files, fonts);
        scan.hideWhileHeld = scene.Find("Hint");
        Button shutter;
        if (scene.Find("ShutterButton") is { } shellShutter)
            shutter = shellShutter.GetComponent<Button>() ?? shellShutter.AddComponent<Button>();
        else
        {
            // The pivot is the lower edge, so at -200 a button 200 high ends exactly at the bottom
            // of the screen and stays out of sight until the mode switch raises it.
            shutter = RoundButton(cameraUi, "CaptureNewAndOpenWindows", new Vector2(0.5f, 0), new Vector2(0, Lowered), 200, Color.White);
            Ring(shutter.Node, 170, Ink);
        }
        shutter.OnClick.Add(ar.Files.CaptureNewAndOpenWindows);
        // These are the parts the mode switch moves: the shell's whole groups, so that captions
        // travel with their buttons, or the single buttons when there are no groups.
        var scanRect = (scene.Find("scanButtons") ?? scan.Node).GetComponent<RectTransform>()!;
        var shutterRect = (scene.Find("captureButtons") ?? shutter.Node).GetComponent<RectTransform>()!;

        // Back, gallery and the mode switch are the screen controller's; without it they are made here.
        if (scene.Find("GalleryButton") is null)
        {
            var gallery = PillButton(cameraUi, "OpenGalleryButton", "Gallery", fonts, new Vector2(0, 0), new Vector2(150, 150), new Vector2(220, 110));
            if (actions.Gallery is { } onGallery) gallery.OnClick.Add(onGallery);
        }
        if (scene.Find("OnCameraModeClick") is null)
        {
            var mode = PillButton(cameraUi, "OnCameraModeClick", "Mode", fonts, new Vector2(1, 0), new Vector2(-150, 150), new Vector2(220, 110));
            mode.OnClick.Add(actions.ModeClick ?? ToggleMode(scanRect, shutterRect));
        }
        if (scene.Find("OnOpenMainPanelClick") is null)
        {
            var back = PillButton(cameraUi, "OnOpenMainPanelClick", "Back", fonts, new Vector2(0, 1), new Vector2(130, -110), new Vector2(200, 110));
            if (actions.Back is { } onBack) back.OnClick.Add(onBack);
        }
        var torch = scene.Find("TorchButton")?.GetComponent<Button>()
            ?? PillButton(cameraUi, "TorchButton", "Torch", fonts, new Vector2(1, 1), new Vector2(-130, -110), new Vector2(200, 110));
        // The state is read from the session at each tap instead of being kept here, so the toggle
        // follows a torch that was switched elsewhere.
        torch.OnClick.Add(() => ar.Session.SetTorch(!ar.Session.TorchOn));

        // Shown while a video plays on the poster.
        var mute = PillButton(cameraUi, "MuteButton", "Mute", fonts, new Vector2(1, 1), new Vector2(-130, -250), new Vector2(200, 110));
        // Placed on cameraUi because the mute button itself starts inactive, and the control must
        // not be switched off with it. The label is found by the name PillButton gives it, the
        // button's name plus "Label"; if the two differ, label is null.
        var muteControl = cameraUi.AddComponent(new VideoMute { player = ar.Presenter.player, button = mute.Node, label = mute.Node.Find("MuteButtonLabel")?.GetComponent<Label>() });
        mute.OnClick.Add(muteControl.MuteButton);
        mute.Node.SetActive(false);

        var chip = cameraUi.AddChild("similarityChip");
        chip.AddComponent<RectTransform>().Place(new Vector2(0.5f, 1), new Vector2(0, -120), new Vector2(300, 90), new Vector2(0.5f));
        var chipBack = chip.AddComponent<Image>();
        chipBack.Color = Glass;
        chipBack.CornerRadius = 45;
        chipBack.RaycastTarget = false;
        var similarity = Text(chip, "textPercent", "", fonts?.Bold, 40, Color.White, Vector2.Zero, new Vector2(280, 80));
        chip.SetActive(false);

        var pictureNode = cameraUi.AddChild("img");
        pictureNode.AddComponent<RectTransform>().Place(new Vector2(0, 1), new Vector2(60, -220), new Vector2(150, 200), new Vector2(0, 1));
        var picture = pictureNode.AddComponent<Image>();
        picture.PreserveAspect = true;
        picture.CornerRadius = 16;
        picture.RaycastTarget = false;
        // Clear until a recognized picture is shown; an Image with a colour and no sprite would
        // draw a solid block.
        picture.Color = Color.Clear;

        cameraUi.AddComponent(new CameraChrome { similarity = similarity, chip = chip, picture = picture });

        // Panels looked up here stay null when the shell lacks them. ArScene.Attach runs
        // afterwards: it replaces the overlay, error popup, background and chooser with the
        // controller's, but fills the preview and new-target fields only where they are still
        // null.
        var files = ar.Files;
        files.shorRect = shorRect;
        files.previewRect = previewRect;
        files.scanningImage = frame;
        files.Overlay = overlay;
        files.cameraPanel = cameraPanel;
        files.img = picture;
        files.textPercent = similarity;
        files.errorPopup = errorPopup;
        files.errorText = errorText;
        files.previewTargetPanel = scene.Find("previewTargetPanel") ?? scene.Find("targetPreviewPanel");
        files.newTargetPanel = scene.Find("newTargetPanel");
        files.background = scene.Find("background");
        files.previewImage = scene.Find("previewImage")?.GetComponent<Image>();
        files.chooseFromGalleryOrCamPopup = scene.Find("chooseFromGalleryOrCamPopup");

        var watcher = ar.Watcher;
        // The watcher gets the very rects the files manager holds, so both work on the same
        // regions.
        watcher.shorRect = shorRect;
        watcher.previewRect = previewRect;
        watcher.CameraUi = cameraUi;
        watcher.CameraPanel = cameraPanel;
        watcher.worldRoot ??= scene.Find("worldRoot");

        // Several neighbouring arguments are RectTransforms, so the compiler would not notice two
        // of them swapped.
        return new ScanScreen(cameraPanel, cameraUi, scan, scanRect, shutterRect, shorRect, previewRect, similarity, picture, errorPopup, errorText);
    }

    /// <summary>The camera mode switch when the screen controller does not provide one: scan raised ⇄ shutter raised.</summary>
    static Action ToggleMode(RectTransform scan, RectTransform shutter)
    {
        // The flag lives in the closure and does not read the positions, so it must start in
        // agreement with the layout: scan raised, shutter lowered. The first tap makes it false,
        // sending the shutter to 92.44 and the scan button to -200.
        bool scanMode = true;
        return () =>
        {
            scanMode = !scanMode;
            var (up, down) = scanMode ? (scan, shutter) : (shutter, scan);
            up.MoveAnchoredY(Raised, 0.25);
            down.MoveAnchoredY(Lowered, 0.25);
        };
    }

    /// <summary>
    /// Uses RoundControl rather than RoundButton, so the node carries no Button that would compete
    /// for the press.
    /// </summary>
    static ScanButton ScanButtonNode(Node parent, FilesManager files, Fonts? fonts)
    {
        var node = RoundControl(parent, "ScanButton", new Vector2(0.5f, 0), new Vector2(0, Raised), 240, new Color(1, 1, 1, 0.25f));
        Ring(node, 240, Color.White, 10);
        Text(node, "scanLabel", "Hold to scan", fonts?.Bold, 34, Color.White, new Vector2(0, 160), new Vector2(400, 60));
        return AttachScanButton(node, files);
    }

    /// <summary>Makes a node the hold-to-scan control, with an accent disc that fills it while held.</summary>
    static ScanButton AttachScanButton(Node node, FilesManager files)
    {
        var fillNode = node.AddChild("scanFill");
        // Starts at zero size. The full size is the button's width less 40, for example 240 - 40 =
        // 200 for the fallback button, so the node needs its RectTransform before this method
        // runs.
        var fillRect = fillNode.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, Vector2.Zero, new Vector2(0.5f));
        var fill = fillNode.AddComponent<Image>();
        fill.Color = Accent;
        fill.CornerRadius = 100;
        fill.RaycastTarget = false;
        // The press and the release are the control: no click handler, which would take the press.
        return node.AddComponent(new ScanButton { files = files, Fill = fillRect, FillSize = node.GetComponent<RectTransform>()!.Size.X - 40 });
    }

    /// <summary>
    /// Climbs from "cameraPanel", the panel itself included, to the nearest node with a Canvas. A
    /// missing panel, or one with no canvas above it, leads to a new canvas, and only then is the
    /// event system requested.
    /// </summary>
    static Node FindOrMakeCanvas(Scene scene)
    {
        if (scene.Find("cameraPanel") is { } panel)
            for (var n = panel; n is not null; n = n.Parent)
                if (n.GetComponent<Canvas>() is not null) return n;
        EventSystem.For(scene);
        var canvas = scene.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = 1;
        return canvas;
    }

    static Image MakeOverlay(Node canvas)
    {
        var node = canvas.AddChild("Overlay");
        node.AddComponent<RectTransform>().Stretch();
        var overlay = node.AddComponent<Image>();
        overlay.Color = Color.TransparentWhite255;
        // The overlay covers the whole canvas, so it must let taps through to the controls.
        overlay.RaycastTarget = false;
        return overlay;
    }

    /// <summary>
    /// Reuses the shell's popup only when both the node and its label are found; with either
    /// missing, a complete new pair is built, so the text always belongs to a usable popup.
    /// </summary>
    static (Node Popup, Label Text) FindOrMakeErrorPopup(Scene scene, Node canvas, Fonts? fonts)
    {
        if (scene.Find("errorPopup") is { } existing && scene.Find("errorText")?.GetComponent<Label>() is { } existingText)
            return (existing, existingText);
        var popup = Stretched(canvas, "errorPopup");
        var dim = popup.AddComponent<Image>();
        dim.Color = new Color(0, 0, 0, 0.45f);
        var card = popup.AddChild("errorCard");
        card.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(900, 520), new Vector2(0.5f));
        var back = card.AddComponent<Image>();
        back.Color = Color.White;
        back.CornerRadius = 32;
        // Measured from the card's centre, the text covers y -50 to 210. The close button is
        // centred 110 above the card's lower edge, covering -220 to -80, which leaves 30 between
        // them.
        var text = Text(card, "errorText", "", fonts?.Regular, 40, Ink, new Vector2(0, 80), new Vector2(800, 260));
        var close = PillButton(card, "OnClickCloseError", "Close", fonts, new Vector2(0.5f, 0), new Vector2(0, 110), new Vector2(600, 140), Accent);
        close.OnClick.Add(() => popup.SetActive(false));
        popup.SetActive(false);
        return (popup, text);
    }

    static Node Stretched(Node parent, string name)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Stretch();
        return node;
    }

    /// <summary>
    /// Makes a region without any graphic. The anchor is the parent's lower left corner, so
    /// MarkerCentre reads as plain coordinates in the 1080 × 1920 layout.
    /// </summary>
    static RectTransform Marker(Node parent, string name, Vector2 size)
    {
        var node = parent.AddChild(name);
        return node.AddComponent<RectTransform>().Place(Vector2.Zero, MarkerCentre, size, new Vector2(0.5f));
    }

    static Button RoundButton(Node parent, string name, Vector2 anchor, Vector2 position, float size, Color color) =>
        RoundControl(parent, name, anchor, position, size, color).AddComponent<Button>();

    /// <summary>
    /// The position gives the middle of the lower edge, not the centre, which lets Raised and
    /// Lowered be used directly as heights above the screen's bottom.
    /// </summary>
    static Node RoundControl(Node parent, string name, Vector2 anchor, Vector2 position, float size, Color color)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Place(anchor, position, new Vector2(size), new Vector2(0.5f, 0));
        var image = node.AddComponent<Image>();
        image.Color = color;
        image.CornerRadius = size / 2;
        return node;
    }

    /// <summary>
    /// Builds the ring from two stacked discs, the inner one painted in the button's colour. With
    /// size 170 and thickness 8 they are 154 and 138 across, leaving a band of 8. The button must
    /// already have an Image, whose colour is read once, here.
    /// </summary>
    static void Ring(Node button, float size, Color color, float thickness = 8)
    {
        var node = button.AddChild(button.Name + "Ring");
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(size - thickness * 2), new Vector2(0.5f));
        var image = node.AddComponent<Image>();
        image.Color = new Color(color.R, color.G, color.B, 0.9f);
        image.CornerRadius = size / 2;
        image.RaycastTarget = false;
        var inner = node.AddChild(button.Name + "RingHole");
        inner.AddComponent<RectTransform>().Place(new Vector2(0.5f), Vector2.Zero, new Vector2(size - thickness * 4), new Vector2(0.5f));
        var hole = inner.AddComponent<Image>();
        hole.Color = button.GetComponent<Image>()!.Color;
        hole.CornerRadius = size / 2;
        hole.RaycastTarget = false;
    }

    /// <summary>
    /// Unlike RoundControl, the position is the pill's centre. The label spans the whole pill, and
    /// the returned button has no handler yet.
    /// </summary>
    static Button PillButton(Node parent, string name, string text, Fonts? fonts, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Place(anchor, position, size, new Vector2(0.5f));
        var image = node.AddComponent<Image>();
        image.Color = color ?? Glass;
        image.CornerRadius = size.Y / 2;
        Text(node, name + "Label", text, fonts?.Bold, 34, Color.White, Vector2.Zero, size);
        return node.AddComponent<Button>();
    }

    /// <summary>
    /// The position is an offset from the parent's centre, wherever the parent itself is anchored.
    /// </summary>
    static Label Text(Node parent, string name, string text, Font? font, float size, Color color, Vector2 position, Vector2 box)
    {
        var node = parent.AddChild(name);
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f), position, box, new Vector2(0.5f));
        var label = node.AddComponent<Label>();
        label.Text = text;
        label.Font = font;
        label.FontSize = size;
        label.Color = color;
        label.Alignment = TextAlign.MiddleCenter;
        return label;
    }
}
