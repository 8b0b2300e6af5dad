using System.Collections;
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>
/// The tracking-state watcher: eases the recognized content onto the tracked target (or onto the
/// surface tracker's world root while the camera controls are hidden), serves the load request
/// that has the registry pick up new files, and draws the outline boxes over the capture markers
/// while the recorder flag is set, unless the scanning frame shows or a picture is tracked (one
/// frame on the screen at a time).
/// </summary>
public sealed class TargetOnTheFly : Component
{
    /// <summary>The node of the target registered last; once destroyed it counts as absent.</summary>
    public static Node? curImageTarget;

    /// <summary>Smoothing rate of the follower, per second.</summary>
    public static float speedFly = 15f;

    /// <summary>The load request; also raised from the worker that completes a picture write.</summary>
    public volatile bool StartShowMessage;

    public bool isShowing;
    public bool isRecorderActive;

    public RectTransform? shorRect;
    public RectTransform? previewRect;

    /// <summary>The scanning frame; while it is shown the outline boxes are not drawn over it.</summary>
    public Graphic? scanFrame;
    public GuiBoxStyle compareWithOutLine = new(Color.Clear, new Color(1, 1, 1, 0.9f));

    public Node? recognizedObject;
    public Node? CameraUi;
    public Node? CameraPanel;
    public Node? worldRoot;

    public ImageTargetManager? imageManager;
    FilesManager? filesManager;

    /// <summary>Seconds of app time the load routine holds off further requests.</summary>
    public const double LoadHold = 2.0;

    /// <summary>Loads run since the component was made (for tools and tests).</summary>
    public int LoadsRun { get; private set; }

    protected override void OnStart()
    {
        imageManager ??= FindComponent<ImageTargetManager>();
        filesManager ??= FindComponent<FilesManager>();
    }

    public void setActiveRecorder(bool active) => isRecorderActive = active;

    protected override void OnUpdate()
    {
        if (recognizedObject is null) return;
        float t = Math.Clamp(Scene.Clock.DeltaTime * speedFly, 0f, 1f);
        if (CameraUi is { ActiveInHierarchy: true })
        {
            var target = curImageTarget;
            if (target is null || target.IsDestroyed || !target.ActiveInHierarchy || CameraPanel is not { ActiveInHierarchy: true })
            {
                if (recognizedObject.ActiveSelf) recognizedObject.SetActive(false);
                return;
            }
            if (!recognizedObject.ActiveSelf)
            {
                recognizedObject.SetActive(true);
                recognizedObject.LocalScale = target.LocalScale;
                recognizedObject.LocalPosition = target.LocalPosition;
                recognizedObject.LocalRotation = target.LocalRotation;
            }
            Follow(recognizedObject, target, t);
            return;
        }
        if (CameraPanel is not { ActiveInHierarchy: true } || worldRoot is not { ActiveInHierarchy: true }) return;
        Follow(recognizedObject, worldRoot, t);
    }

    static void Follow(Node follower, Node goal, float t)
    {
        follower.LocalPosition = Vector3.Lerp(follower.LocalPosition, goal.LocalPosition, t);
        follower.LocalRotation = Quaternion.Normalize(Quaternion.Lerp(follower.LocalRotation, goal.LocalRotation, t));
    }

    protected override void OnGui(Gui gui)
    {
        if (StartShowMessage)
        {
            if (!isShowing) StartRoutine(ShowMessageAndLoadTarget());
            StartShowMessage = false;
        }

        var target = BoxOf(shorRect);
        var preview = BoxOf(previewRect);
        if (!isRecorderActive || scanFrame is { IsActiveAndEnabled: true, DrawColor.A: > 0 } || curImageTarget is { ActiveInHierarchy: true }) return;
        var (fill, outline) = (gui.BoxColor, gui.OutlineColor);
        gui.BoxColor = compareWithOutLine.Fill;
        gui.OutlineColor = compareWithOutLine.Outline;
        if (target is { } a) gui.Box(a);
        if (preview is { } b) gui.Box(b);
        (gui.BoxColor, gui.OutlineColor) = (fill, outline);
    }

    /// <summary>
    /// The capture rectangle of a marker as the interface pass takes it: the numbers of the
    /// capture (measured up from the bottom) used as they are in a pass that measures y down from
    /// the top, so the box mirrors the region about the screen's middle unless the marker is centred.
    /// </summary>
    public static RectF? BoxOf(RectTransform? marker)
    {
        if (marker is null) return null;
        var (x, y, w, h) = FilesManager.CaptureRegionOf(marker);
        return new RectF(x, y, w, h);
    }

    IEnumerator ShowMessageAndLoadTarget()
    {
        isShowing = true;
        LoadsRun++;
        imageManager?.LoadTarget();
        yield return Wait.Seconds(LoadHold);
        isShowing = false;
    }
}
