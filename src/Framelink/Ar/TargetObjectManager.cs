using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// The recognized-content root. Its activation shows the content at once when it is downloaded
/// (or on the device), and otherwise starts the download and shows the loading panel. Pinching
/// scales it, each axis kept within [<see cref="MinScale"/>, <see cref="MaxScale"/>].
/// </summary>
public sealed class TargetObjectManager : Component
{
    public const float MinScale = 0.2f, MaxScale = 30f;

    public bool downloaded;
    public bool local;
    public bool surface;
    public bool character;

    public Node? loadingPanel;
    public Node? recognizedObject;
    public FilesManager? fm;

    protected override void OnEnable()
    {
        if (character)
        {
            loadingPanel?.SetActive(false);
            return;
        }
        if (local || downloaded)
        {
            SetActiveRecoObj(true);
            return;
        }
        // The ring first: a download that cannot start takes it down again at once.
        SetActiveRecoObj(false);
        if (fm is { isDownloading: false }) fm.DownloadObject();
    }

    /// <summary>Shows the loading panel exactly when <paramref name="enable"/> is false, and the presenter exactly when it is true.</summary>
    public void SetActiveRecoObj(bool enable)
    {
        loadingPanel?.SetActive(!enable);
        recognizedObject?.SetActive(enable);
    }

    public void Clear()
    {
        downloaded = false;
        local = false;
        recognizedObject?.GetComponent<RecognizedObjectManager>()?.Clear();
    }

    protected override void OnUpdate()
    {
        // The gesture recognizer's pinch scales the root; the clamp follows it.
        if (Scene.Services.Get<Gestures>() is { IsPinching: true } g && g.ScaleDelta != 1)
        {
            Node.LocalScale *= g.ScaleDelta;
            OnPinch();
        }
    }

    /// <summary>Clamps each axis of the root's local scale on its own.</summary>
    public void OnPinch() =>
        Node.LocalScale = Vector3.Clamp(Node.LocalScale, new Vector3(MinScale), new Vector3(MaxScale));
}
