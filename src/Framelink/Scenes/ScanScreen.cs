using Framelink.Ar;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>
/// The camera screen's controls as built. <see cref="ScanButtonRect"/> and <see cref="ShutterRect"/>
/// are the two camera buttons the screen controller raises and lowers with the camera mode (scan
/// raised in mode true, the shutter in mode false).
/// </summary>
public sealed record ScanScreen(
    Node CameraPanel,
    Node CameraUi,
    ScanButton ScanButton,
    RectTransform ScanButtonRect,
    RectTransform ShutterRect,
    RectTransform ShorRect,
    RectTransform PreviewRect,
    Label SimilarityLabel,
    Image RecognizedPicture,
    Node ErrorPopup,
    Label ErrorText);
