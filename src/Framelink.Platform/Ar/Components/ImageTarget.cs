using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// An image target on its node. Attaching it registers the picture with <see cref="Tracker"/>
/// (found by type when not given); from then on the node is active exactly while the picture is
/// tracked, and its transform is the picture's pose in the AR world (see <see cref="PoseSolver"/>
/// for the target's axes). Destroying the node removes the target from tracking.
/// </summary>
public sealed class ImageTarget(ImageTargetDefinition definition, ArImageTracker? tracker = null) : Component
{
    public ImageTargetDefinition Definition { get; } = definition;

    public ArImageTracker? Tracker { get; private set; } = tracker;

    /// <summary>The tracker's id for this target; 0 until registered.</summary>
    public int TargetId { get; internal set; }

    /// <summary>The last observation applied to the node (status, pose, corners in the image).</summary>
    public TargetState? Observation { get; internal set; }

    public TargetStatus Status => Observation?.Status ?? TargetStatus.Analysing;

    public bool IsTracked => Status == TargetStatus.Tracked && Node.ActiveSelf;

    protected internal override void OnCreate()
    {
        // Hidden until the tracker finds the picture.
        Node.SetActive(false);
        Tracker ??= FindComponent<ArImageTracker>()
            ?? throw new InvalidOperationException($"Image target '{Definition.Name}' found no ArImageTracker in the scene; add the tracker before its targets.");
        Tracker.Register(this);
    }

    protected internal override void OnDestroy() => Tracker?.Unregister(this);
}
