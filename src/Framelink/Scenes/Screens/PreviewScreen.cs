using System.Numerics;
using Framelink.Ar;
using Framelink.Authoring;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The picture preview shown after the shutter or a gallery pick: the picture where the camera
/// screen's target marker is, and for a gallery picture the fitting view over it — the picture
/// to drag and pinch, the fixed square frame, and "Use this part". Below: back (retake) and
/// continue to the constructor.
/// </summary>
public static class PreviewScreen
{
    /// <summary>The fitting view's nodes, for the constructor's references.</summary>
    public sealed record Fitting(Node AlignPanel, Image Photo, RectTransform[] FrameX, RectTransform[] FrameY, RectTransform[] PhotoX, RectTransform[] PhotoY);

    public static Fitting Build(Node canvas, UiController uic, TargetConstructor tc)
    {
        var panel = Full(canvas, "targetPreviewPanel", new Color(0.04f, 0.05f, 0.07f, 1), active: false);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.targetPreviewPanel = panel;

        // Where the camera screen's target marker is, so a capture of it reads this picture.
        var at = CameraScreen.MarkerCentre;
        var pictureNode = panel.AddChild("previewImage");
        pictureNode.AddComponent<RectTransform>().Place(Vector2.Zero, at, FilesManager.CameraPreviewSize, Center);
        uic.previewImage = pictureNode.AddComponent(new Image { PreserveAspect = true, RaycastTarget = false });

        var align = Full(panel, "alignPanel", active: false);
        // The picture's origin (anchored position zero) is the frame's centre: recentring puts it back there.
        var holder = align.AddChild("photoHolder");
        holder.AddComponent<RectTransform>().Place(Vector2.Zero, at, Vector2.Zero, Center);
        var photoNode = holder.AddChild("photo");
        photoNode.AddComponent<RectTransform>().Place(Center, Vector2.Zero, new Vector2(512, 512), Center);
        var photo = photoNode.AddComponent(new Image { RaycastTarget = true });
        var photoX = new[] { Marker(photoNode, "curImageX0", new Vector2(0, 0.5f)), Marker(photoNode, "curImageX1", new Vector2(1, 0.5f)) };
        var photoY = new[] { Marker(photoNode, "curImageY0", new Vector2(0.5f, 0)), Marker(photoNode, "curImageY1", new Vector2(0.5f, 1)) };

        // The frame: four markers around its centre (the constructor places them), a shade outside it, corner brackets on it.
        var frame = align.AddChild("alignFrame");
        frame.AddComponent<RectTransform>().Place(Vector2.Zero, at, Vector2.Zero, Center);
        var frameX = new[] { Marker(frame, "globalX0", Center), Marker(frame, "globalX1", Center) };
        var frameY = new[] { Marker(frame, "globalY0", Center), Marker(frame, "globalY1", Center) };
        TextAt(align, "FitHint", uic.T("Drag and zoom the picture to fill the frame"), Palette.Label, Color.White, Top, new Vector2(0, -140), new Vector2(900, 70), TextAlign.MiddleCenter, bold: true);

        var controls = Full(panel, "PreviewControls");
        Secondary(controls, "OnPreviewTargetCloseClick", uic.T("Back"), uic.OnPreviewTargetCloseClick, Bottom, new Vector2(-236, 96), 420);
        Primary(controls, "DoNewPhoto", uic.T("Continue"), () => tc.fm?.DoNewPhoto(), Bottom, new Vector2(236, 96), 420);
        Primary(align, "SavePhoto", uic.T("Use this part"), tc.SavePhoto, Bottom, new Vector2(0, 96), 888);
        photoNode.AddComponent(new PhotoFitter { constructor = tc });
        return new Fitting(align, photo, frameX, frameY, photoX, photoY);
    }

    static RectTransform Marker(Node parent, string name, Vector2 anchor)
    {
        var node = parent.AddChild(name);
        return node.AddComponent<RectTransform>().Place(anchor, Vector2.Zero, Vector2.Zero, Center);
    }
}
