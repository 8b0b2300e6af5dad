using Framelink.Ar;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>
/// The camera screen's nodes that the AR side attaches to. <see cref="ScanButtons"/> and
/// <see cref="CaptureButtons"/> are the two button groups the screen controller raises and
/// lowers with the camera mode (scan raised in mode true, the shutter in mode false).
/// </summary>
public sealed record CameraScreenNodes(
    Node Panel,
    Node Ui,
    ScanButton ScanButton,
    RectTransform ScanButtons,
    RectTransform CaptureButtons,
    Button Shutter,
    Button Torch,
    RectTransform ShorRect,
    RectTransform PreviewRect,
    CornerBrackets ScanningImage,
    Label SimilarityLabel,
    Image RecognizedPicture,
    Node ImageTracker);
