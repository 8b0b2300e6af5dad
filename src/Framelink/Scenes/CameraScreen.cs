/*
 * Lays out the camera screen's nodes under the given canvas and stores those that change later in
 * fields of the UiController. The panel starts hidden and in scan mode, with the scan group raised
 * and the capture group lowered. Back, mode and gallery taps go straight to the controller.
 * Hold-to-scan, the torch and the shutter get their behaviour from CameraScreenBuilder, which
 * finds these nodes by name, so this build must run first and the names must stay in step.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The camera screen's controls over the camera image: back, torch and mode at the top, the
/// scanning frame around the target marker, and the two button groups at the bottom (scan, and
/// capture with shutter and gallery) of which the camera mode raises one.
/// </summary>
public static class CameraScreen
{
    public const float MarkerSize = 760;

    public static void Build(Node canvas, UiController uic, Scene scene)
    {
        var panel = Full(canvas, "cameraPanel", active: false);
        uic.cameraPanel = panel;
        var ui = Full(panel, "CameraUI");
        uic.CameraUI = ui;

        Control(ui, "OnOpenMainPanelClick", Artwork.Back, uic.OnOpenMainPanelClick, TopLeft, new Vector2(48, -64));
        // The empty action is filled in later: CameraScreenBuilder looks up "TorchButton" and adds
        // the handler that switches the torch.
        Control(ui, "TorchButton", Artwork.Torch, () => { }, TopRight, new Vector2(-48, -64));
        Control(ui, "OnCameraModeClick", Artwork.Swap, uic.OnCameraModeClick, TopRight, new Vector2(-48, -208));

        var marker = Box(ui, "targetMarker", Center, new Vector2(0, 140), new Vector2(MarkerSize, MarkerSize));
        Brackets(marker);
        // The marker spans 140 ± 380, so its lower edge is at -240; the chip's top is at -330 + 42
        // = -288, which leaves a gap of 48.
        var chip = Box(ui, "Hint", Center, new Vector2(0, -330), new Vector2(720, 84));
        Fill(chip, Palette.CameraControl, 42);
        Text(chip, "Label", uic.T("Point the camera at a picture"), Palette.Caption, Color.White, TextAlign.MiddleCenter);

        // Each group is 200 high, so at the lowered height (-200) it is wholly below the window;
        // its caption hangs under the group.
        var scan = Box(ui, "scanButtons", Bottom, new Vector2(0, UiController.RaisedCameraButtonY), new Vector2(1080, 200), Bottom);
        var ring = Box(scan, "ScanButton", Bottom, Vector2.Zero, new Vector2(196, 196));
        // The radius is half of 196, which turns the square into a disc. This node catches the
        // press because the hold-to-scan component is attached to it, not to the core.
        Fill(ring, new Color(1, 1, 1, 0.35f), 98, catchesInput: true);
        var core = Box(ring, "Core", Center, Vector2.Zero, new Vector2(156, 156));
        Fill(core, Color.White, 78);
        TextAt(scan, "Label", uic.T("Hold to scan"), Palette.Label, Color.White, Bottom, new Vector2(0, -76), new Vector2(600, 60), TextAlign.MiddleCenter, bold: true);

        var capture = Box(ui, "captureButtons", Bottom, new Vector2(0, UiController.LoweredCameraButtonY), new Vector2(1080, 200), Bottom);
        var shutter = Box(capture, "ShutterButton", Bottom, Vector2.Zero, new Vector2(196, 196));
        Fill(shutter, Color.White, 98, catchesInput: true);
        var shutterCore = Box(shutter, "Core", Center, Vector2.Zero, new Vector2(164, 164));
        Fill(shutterCore, Palette.Accent, 82);
        Control(capture, "PickFromGalleryOnCamera", Artwork.Gallery, uic.PickFromGalleryOnCamera, new Vector2(0.2f, 0), new Vector2(0, 42));
        TextAt(capture, "Label", uic.T("Take a photo of the picture"), Palette.Label, Color.White, Bottom, new Vector2(0, -76), new Vector2(700, 60), TextAlign.MiddleCenter, bold: true);

        // The order is scan, then capture; code that indexes this array depends on it.
        uic.cameraButtons = [scan.GetComponent<RectTransform>()!, capture.GetComponent<RectTransform>()!];

        var reset = Box(ui, "resetTrackbutton", Top, new Vector2(0, -64), new Vector2(400, 112));
        Fill(reset, Palette.CameraControl, 56, catchesInput: true);
        Text(reset, "Label", uic.T("Reset"), Palette.Label, Color.White, TextAlign.MiddleCenter, bold: true);
        reset.SetActive(false);
        uic.resetTrackbutton = reset;

        // Created on the scene rather than under the panel, so hiding the camera panel does not
        // switch it off.
        var tracker = scene.CreateNode("ImageTracker");
        tracker.SetActive(false);
        uic.ImageTracker = tracker;
    }

    static void Control(Node parent, string name, Texture icon, Action onClick, Vector2 anchor, Vector2 position) =>
        IconButton(parent, name, icon, onClick, anchor, position, 112, Palette.CameraControl, 0.46f);

    // Four corner brackets, 110 long and 12 thick, at the corners of the marker.
    static void Brackets(Node marker)
    {
        const float len = 110, thick = 12;
        // Each corner serves as both anchor and pivot, so the strokes grow inwards from the
        // marker's edge. At (1, 1) on the 760 marker, the horizontal stroke covers x 650 to 760
        // and the vertical one 748 to 760.
        foreach (var corner in new[] { new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, 0), new Vector2(1, 0) })
        {
            var h = Box(marker, "BracketH", corner, Vector2.Zero, new Vector2(len, thick), corner);
            Fill(h, Color.White, thick / 2);
            var v = Box(marker, "BracketV", corner, Vector2.Zero, new Vector2(thick, len), corner);
            Fill(v, Color.White, thick / 2);
        }
    }
}
