using Framelink.Ar;
using Framelink.Platform.Ar.Surface;
using Framelink.Platform.Scene;

namespace Framelink.Shell;

/// <summary>
/// Surface placement: the camera screen switches from the image tracker to the surface tracker
/// and places the selected target's content, a character or the prepared scene on the floor the
/// tracker finds. Placement needs a gyroscope; without one the user is told so and nothing
/// changes. It is left through "OpenMainPanel", which removes everything placed.
/// </summary>
public sealed partial class UiController
{
    public const string NoGyroscopeText = "Gyroscope is not available on Device";

    /// <summary>The characters that can be placed, by index (templates).</summary>
    public Node[] surfaceCharacters = [];

    /// <summary>The scene that can be placed (a template).</summary>
    public Node? testScene;

    /// <summary>The device's orientation sensor; none means no gyroscope.</summary>
    public GyroscopeService? gyroscope;

    /// <summary>The files manager; its <c>targetManager</c> is the recognized-content root.</summary>
    public FilesManager? fileManager;

    /// <summary>The placement controls over the camera image, shown in placement instead of the camera controls.</summary>
    public Node? surfaceControls;

    /// <summary>The recognized content waits for the surface tracker to find the floor before it is shown on it.</summary>
    public bool awaitingSurface;

    /// <summary>Places the selected target's content on the floor, under the overlay.</summary>
    public void ShowOnSurfaceClick() => BeginOverlay("ShowOnSurface", 0, true);

    /// <summary>
    /// Action: the selected target's content onto the floor. A record on the device gives the
    /// current content directly; any other is fetched by its id (the download waits for those
    /// details). The content root is shown once the surface tracker has found the floor.
    /// </summary>
    public void ShowOnSurface()
    {
        if (RefusedWithoutGyroscope()) return;
        var manager = fileManager?.targetManager;
        var record = selectedTargetObj;
        if (record is { local: true })
        {
            FilesManager.gifPath = record.gifPath;
            FilesManager.videoPath = record.videoPath;
            FilesManager.imagePath = record.targetPicturePath;
            FilesManager.modelUrl = record.modelPath;
            FilesManager.curType = record.objType;
            if (manager is not null) manager.local = true;
            if (record.objType == "3d" && fileManager is not null)
            {
                // The record keeps its model's address, not a file: the model is downloaded from it.
                fileManager.link_object = record.modelPath;
                FilesManager.modelPath = "";
            }
        }
        else
        {
            fileManager?.LoadInfoById(selectedTargetId, false);
            if (manager is not null)
            {
                manager.downloaded = false;
                // Left true by a local target placed earlier, it would show that target's content instead.
                manager.local = false;
            }
        }
        EnterSurfaceMode();
        awaitingSurface = true;
        if (SurfaceRoot?.Parent is { ActiveInHierarchy: true }) ShowRecognizedContentOnSurface();
    }

    public void ShowCharacterOnSurface(int index) => PlaceOnSurface(surfaceCharacters[index]);

    public void ShowSceneOnSurface()
    {
        if (testScene is not null) PlaceOnSurface(testScene);
    }

    /// <summary>
    /// True (after showing the localized refusal through an overlay transition without delay)
    /// when the device has no gyroscope: placement then does nothing else.
    /// </summary>
    bool RefusedWithoutGyroscope()
    {
        if (gyroscope is { IsPresent: true }) return false;
        errorText.Text = T(NoGyroscopeText);
        BeginOverlay("OpenErrorPopup", 0, true);
        return true;
    }

    void PlaceOnSurface(Node template)
    {
        if (RefusedWithoutGyroscope() || TouchRoot is null) return;
        var placed = Templates.Instantiate(template, TouchRoot);
        curSurfaceCharacter = placed;
        EnterSurfaceMode();
        Show(resetTrackbutton);
        placed.LocalPosition = System.Numerics.Vector3.Zero;
    }

    /// <summary>Image tracker off, surface tracker and its content root on, the camera screen without its controls.</summary>
    void EnterSurfaceMode()
    {
        Hide(ImageTracker);
        Show(SurfaceRoot);
        Show(SurfaceTracker);
        OpenCamera();
        CameraRecorderChanged?.Invoke(false);
        Hide(CameraUI);
        Show(surfaceControls);
    }

    /// <summary>
    /// Told by the surface tracker's world root when it is shown, that is when the floor is found:
    /// recognized content waiting for it is put where placed content starts and shown.
    /// </summary>
    public void OnSurfaceFound()
    {
        if (awaitingSurface) ShowRecognizedContentOnSurface();
    }

    void ShowRecognizedContentOnSurface()
    {
        var manager = fileManager?.targetManager;
        if (manager is null) return;
        awaitingSurface = false;
        var root = manager.Node;
        manager.surface = true;
        if (SurfaceRoot is { Children.Count: > 0 } surfaceRoot)
        {
            var start = surfaceRoot.Children[0];
            root.LocalPosition = start.WorldPosition;
            root.LocalRotation = start.WorldRotation;
        }
        root.LocalScale = System.Numerics.Vector3.One;
        root.SetActive(true);
    }

    /// <summary>Part of "OpenMainPanel": every placed character or scene goes, not only the last.</summary>
    void RemovePlacedContent()
    {
        awaitingSurface = false;
        Hide(surfaceControls);
        if (TouchRoot is null) return;
        foreach (var child in TouchRoot.Children.ToArray()) child.Destroy();
    }
}
