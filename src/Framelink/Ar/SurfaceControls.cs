using Framelink.Platform.Scene;
using Framelink.Shell;

namespace Framelink.Ar;

/// <summary>
/// The controls of surface placement over the camera image: the hint to look at the floor while
/// the surface tracker has not found it, and the character controls while a placed character can
/// be steered. Tells the controller when the floor is found, so waiting content goes onto it.
/// </summary>
public sealed class SurfaceControls : Component
{
    public UiController? uic;
    public Node? worldRoot;
    public Node? touchRoot;
    public Node? floorHint;
    public Node? characterControls;

    bool floorShown;

    protected override void OnEnable() => floorShown = false;

    protected override void OnUpdate()
    {
        bool found = worldRoot is { ActiveSelf: true };
        if (found && !floorShown) uic?.OnSurfaceFound();
        floorShown = found;
        floorHint?.SetActive(!found);
        characterControls?.SetActive(found && touchRoot is not null && touchRoot.GetComponentInChildren<Move>() is not null);
    }
}
