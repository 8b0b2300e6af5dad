using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The camera screen's controls over the camera image: back, torch and mode at the top, the
/// capture markers "shorRect" and "previewRect" with the scanning frame "scanningImage" around
/// the first, the similarity chip "textPercent" and the recognized picture "img", and the two
/// button groups at the bottom (the hold-to-scan "ScanButton", and capture with the shutter and
/// gallery) of which the camera mode raises one. The AR side is attached to these nodes later
/// (<see cref="ArScene.Attach"/>); the layout is for the 1080 × 1920 reference resolution.
/// </summary>
public static class CameraScreen
{
    /// <summary>Where the capture markers sit: centred across and up and down, so the outline box lies over the target's region.</summary>
    public static readonly Vector2 MarkerCentre = new(540, 960);
    public static readonly Vector2 PreviewSize = new(460, 600);

    public static CameraScreenNodes Build(Node canvas, UiController uic, Scene scene)
    {
        var panel = Full(canvas, "cameraPanel", active: false);
        uic.cameraPanel = panel;
        var ui = Full(panel, "CameraUI");
        uic.CameraUI = ui;

        Control(ui, "OnOpenMainPanelClick", Artwork.Back, uic.OnOpenMainPanelClick, TopLeft, new Vector2(48, -64));
        var torch = Control(ui, "TorchButton", Artwork.Torch, () => { }, TopRight, new Vector2(-48, -64));
        Control(ui, "OnCameraModeClick", Artwork.Swap, uic.OnCameraModeClick, TopRight, new Vector2(-48, -208));

        // Shown while a video plays on the poster; the recognized video's player is set when the AR side attaches.
        var muteNode = Box(ui, "MuteButton", TopRight, new Vector2(-48, -352), new Vector2(220, 112), TopRight);
        Fill(muteNode, Palette.CameraControl, 56, catchesInput: true);
        var muteLabel = Text(muteNode, "MuteButtonLabel", uic.T("Mute"), Palette.Label, Color.White, TextAlign.MiddleCenter, bold: true);
        var mute = ui.AddComponent(new VideoMute { button = muteNode, label = muteLabel, preferences = uic.preferences, translate = uic.T });
        muteNode.AddComponent<Button>().OnClick.Add(mute.MuteButton);
        muteNode.SetActive(false);

        // Below the region the shutter and the scan capture (at any window size), so it is never photographed.
        var hint = Box(ui, "Hint", Center, new Vector2(0, -580), new Vector2(720, 84));
        Fill(hint, Palette.CameraControl, 42);
        Text(hint, "Label", uic.T("Point the camera at a picture"), Palette.Caption, Color.White, TextAlign.MiddleCenter);

        // Each group is 200 high, so at the lowered height (-200) it is wholly below the window;
        // its caption hangs under the group.
        var scan = Box(ui, "scanButtons", Bottom, new Vector2(0, UiController.RaisedCameraButtonY), new Vector2(1080, 200), Bottom);
        var scanButton = ScanControl(scan);
        scanButton.hideWhileHeld = hint;
        TextAt(scan, "Label", uic.T("Hold to scan"), Palette.Label, Color.White, Bottom, new Vector2(0, -76), new Vector2(600, 60), TextAlign.MiddleCenter, bold: true);

        var capture = Box(ui, "captureButtons", Bottom, new Vector2(0, UiController.LoweredCameraButtonY), new Vector2(1080, 200), Bottom);
        var shutterNode = Box(capture, "CaptureNewAndOpenWindows", Bottom, Vector2.Zero, new Vector2(196, 196));
        Fill(shutterNode, Color.White, 98, catchesInput: true);
        Fill(Box(shutterNode, "Core", Center, Vector2.Zero, new Vector2(164, 164)), Palette.Accent, 82);
        var shutter = shutterNode.AddComponent<Button>();
        Control(capture, "PickFromGalleryOnCamera", Artwork.Gallery, uic.PickFromGalleryOnCamera, new Vector2(0.2f, 0), new Vector2(0, 42));
        TextAt(capture, "Label", uic.T("Take a photo of the picture"), Palette.Label, Color.White, Bottom, new Vector2(0, -76), new Vector2(700, 60), TextAlign.MiddleCenter, bold: true);

        var scanRect = scan.GetComponent<RectTransform>()!;
        var captureRect = capture.GetComponent<RectTransform>()!;
        uic.cameraButtons = [scanRect, captureRect];

        var reset = Box(ui, "resetTrackbutton", Top, new Vector2(0, -64), new Vector2(400, 112));
        Fill(reset, Palette.CameraControl, 56, catchesInput: true);
        Text(reset, "Label", uic.T("Reset"), Palette.Label, Color.White, TextAlign.MiddleCenter, bold: true);
        reset.SetActive(false);
        uic.resetTrackbutton = reset;

        var shorRect = Marker(ui, "shorRect", FilesManager.CameraPreviewSize);
        var previewRect = Marker(ui, "previewRect", PreviewSize);
        var frameNode = Box(ui, "scanningImage", Vector2.Zero, MarkerCentre, FilesManager.CameraPreviewSize + new Vector2(40), Center);
        var scanningImage = frameNode.AddComponent(new CornerBrackets { Around = shorRect });
        frameNode.SetActive(false);

        var chip = Box(ui, "similarityChip", Top, new Vector2(0, -120), new Vector2(300, 90), Center);
        Fill(chip, new Color(0, 0, 0, 0.35f), 45);
        var similarity = TextAt(chip, "textPercent", "", 40, Color.White, Center, Vector2.Zero, new Vector2(280, 80), TextAlign.MiddleCenter, bold: true);
        chip.SetActive(false);

        var pictureNode = Box(ui, "img", TopLeft, new Vector2(60, -220), new Vector2(150, 200), TopLeft);
        var picture = pictureNode.AddComponent(new Image { PreserveAspect = true, CornerRadius = 16, RaycastTarget = false, Color = Color.Clear });
        ui.AddComponent(new CameraChrome { similarity = similarity, chip = chip, picture = picture });

        var tracker = scene.CreateNode("ImageTracker");
        tracker.SetActive(false);
        uic.ImageTracker = tracker;

        return new CameraScreenNodes(panel, ui, scanButton, scanRect, captureRect, shutter, torch, shorRect, previewRect,
            scanningImage, similarity, picture, tracker);
    }

    static Button Control(Node parent, string name, Texture icon, Action onClick, Vector2 anchor, Vector2 position) =>
        IconButton(parent, name, icon, onClick, anchor, position, 112, Palette.CameraControl, 0.46f);

    static RectTransform Marker(Node parent, string name, Vector2 size) =>
        Box(parent, name, Vector2.Zero, MarkerCentre, size, Center).GetComponent<RectTransform>()!;

    /// <summary>
    /// The hold-to-scan ring with an accent disc that fills it while held. The press and the
    /// release are the control: it has no click handler, which would take the press.
    /// </summary>
    static ScanButton ScanControl(Node group)
    {
        var ring = Box(group, "ScanButton", Bottom, Vector2.Zero, new Vector2(196, 196));
        Fill(ring, new Color(1, 1, 1, 0.35f), 98, catchesInput: true);
        Fill(Box(ring, "Core", Center, Vector2.Zero, new Vector2(156, 156)), Color.White, 78);
        var fill = Box(ring, "scanFill", Center, Vector2.Zero, Vector2.Zero, Center);
        Fill(fill, Palette.Accent, 100);
        return ring.AddComponent(new ScanButton { Fill = fill.GetComponent<RectTransform>()!, FillSize = 156 });
    }
}
