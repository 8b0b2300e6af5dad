using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Surface;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// The surface tracker of the scene, on the node that switches it. While that node is active it
/// looks for the floor in each new camera frame (at the start of a frame, as frames are shown);
/// <see cref="WorldRoot"/> stays hidden until the floor is found, then is shown and sits on it.
/// Only the virtual camera knows its floor; with other sources the root is never shown.
/// </summary>
public sealed class ArSurfaceTracker(ArSession session, Node worldRoot) : Component
{
    public ArSession Session { get; } = session;

    public Node WorldRoot { get; } = worldRoot;

    public SurfaceTracker Tracker { get; } = session.Camera is VirtualCamera virtualCamera
        ? SurfaceTracker.ForRoom(virtualCamera.Room)
        : SurfaceTracker.None;

    /// <summary>Forgets the floor and hides the world root until the floor is found again.</summary>
    public void ResetTracking()
    {
        Tracker.Reset();
        WorldRoot.SetActive(false);
    }

    protected internal override void OnCreate()
    {
        if (!Tracker.IsFound)
            WorldRoot.SetActive(false);
    }

    protected internal override void OnEnable()
    {
        Session.FrameShown += Look;
        Look(Session.DisplayedFrame);
    }

    protected internal override void OnDisable() => Session.FrameShown -= Look;

    private void Look(CameraFrame? frame)
    {
        if (!Tracker.Update(frame))
            return;
        WorldRoot.LocalPosition = Tracker.WorldRoot.Position;
        WorldRoot.LocalRotation = Tracker.WorldRoot.Rotation;
        WorldRoot.SetActive(true);
    }
}
