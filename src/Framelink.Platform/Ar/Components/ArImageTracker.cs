using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Ar.Components;

/// <summary>
/// The image tracker of the scene, on the node that switches it: while the node is active, every
/// camera frame goes to the tracker's worker; while it is inactive, nothing is tracked and every
/// target's node is hidden. Results come back through the scene's dispatcher and are applied at
/// the start of a frame: a target's node is shown exactly while its picture is tracked and is put
/// at the picture's pose.
/// </summary>
public sealed class ArImageTracker(ArSession session, TrackerSettings settings, ILogger logger) : Component
{
    private readonly Dictionary<int, ImageTarget> targets = [];
    private readonly HashSet<int> searched = [];
    // The newest result, copied out of the engine at the start of a frame (reused: nothing is allocated).
    private readonly TrackerFrame seen = new();
    private long workerBytes;
    private ImageTracker? tracker;
    private MainThreadDispatcher? dispatcher;
    private int resultPosted;
    private Action? applyLatest;

    public ArSession Session { get; } = session;

    /// <summary>The registered targets, by tracker id.</summary>
    public IReadOnlyDictionary<int, ImageTarget> Targets => targets;

    /// <summary>Whether the engine looks for <paramref name="target"/> in the camera frames.</summary>
    public bool IsSearched(ImageTarget target) => targets.ContainsKey(target.TargetId) && searched.Contains(target.TargetId);

    /// <summary>
    /// Narrows the search to <paramref name="current"/>: every other registered target is taken off
    /// the engine, so frames are no longer matched against pictures nobody follows. Those targets
    /// stay registered and hidden until their nodes go.
    /// </summary>
    public void SearchOnly(ImageTarget current)
    {
        foreach (var (id, target) in targets)
            if (target != current && searched.Remove(id))
                tracker?.Remove(id);
    }

    /// <summary>
    /// Bytes allocated on the tracker's worker thread since it started, as of its last result: what
    /// tracking costs the collector, for benchmarks and tests.
    /// </summary>
    public long WorkerAllocatedBytes => Interlocked.Read(ref workerBytes);

    /// <summary>The engine underneath (results, dropped frames), for tools and tests.</summary>
    public ImageTracker Engine => tracker ?? throw new InvalidOperationException("The image tracker is not in a scene yet.");

    protected internal override void OnCreate()
    {
        dispatcher = Scene.Dispatcher;
        tracker = new ImageTracker(settings, logger);
        tracker.Published += OnPublished;
        tracker.Published += NoteWorkerAllocations;
        Session.CameraLost += OnCameraLost;
    }

    protected internal override void OnEnable()
    {
        // Whatever was followed before the tracker was switched off is long gone from view.
        tracker?.Reset();
        Session.Camera.FrameArrived += Submit;
    }

    protected internal override void OnDisable()
    {
        Session.Camera.FrameArrived -= Submit;
        HideAll();
    }

    protected internal override void OnDestroy()
    {
        Session.CameraLost -= OnCameraLost;
        if (tracker == null)
            return;
        tracker.Published -= OnPublished;
        tracker.Published -= NoteWorkerAllocations;
        tracker.Dispose();
    }

    internal void Register(ImageTarget target)
    {
        int id = Engine.Add(target.Definition);
        target.TargetId = id;
        targets[id] = target;
        searched.Add(id);
    }

    internal void Unregister(ImageTarget target)
    {
        if (targets.Remove(target.TargetId) && searched.Remove(target.TargetId))
            tracker?.Remove(target.TargetId);
    }

    private void Submit(CameraFrame frame) => tracker?.Submit(frame);

    /// <summary>Without a camera nothing is in view any more: every target is lost (and stays so).</summary>
    private void OnCameraLost()
    {
        logger.LogWarning("The camera went away; image targets stay lost.");
        HideAll();
    }

    private void HideAll()
    {
        foreach (var target in targets.Values)
            if (!target.IsDestroyed)
                target.Node.SetActive(false);
    }

    /// <summary>Tracker's worker: asks the main thread to apply the newest result, once however many arrive in between.</summary>
    private void OnPublished()
    {
        // The delegate is made once: a method group turned into one anew would allocate every frame.
        if (Interlocked.Exchange(ref resultPosted, 1) == 0)
            dispatcher?.Post(applyLatest ??= ApplyLatest);
    }

    private void ApplyLatest()
    {
        Volatile.Write(ref resultPosted, 0);
        if (IsDestroyed || tracker == null)
            return;
        tracker.CopyLatestTo(seen);
        bool running = IsActiveAndEnabled && !Session.IsCameraLost;
        foreach (var (id, target) in targets)
        {
            if (target.IsDestroyed)
                continue;
            bool known = seen.TryFind(id, out var state);
            if (known)
                target.Observation = state;
            bool tracked = running && known && state.Status == TargetStatus.Tracked;
            if (tracked)
                Place(target.Node, state.WorldPose);
            target.Node.SetActive(tracked);
        }
    }

    /// <summary>Tracker's worker, after each result: notes what the worker has allocated so far.</summary>
    private void NoteWorkerAllocations() => Interlocked.Exchange(ref workerBytes, GC.GetAllocatedBytesForCurrentThread());

    private static void Place(Node node, Pose pose)
    {
        if (node.Parent == null)
        {
            node.LocalPosition = pose.Position;
            node.LocalRotation = pose.Rotation;
            return;
        }
        // Under a parent, the AR world pose is turned into the parent's frame (read off its world
        // matrix, which composes the hierarchy in the order it is drawn).
        var parentWorld = node.Parent.WorldMatrix;
        Matrix4x4.Invert(parentWorld, out var inverse);
        Matrix4x4.Decompose(parentWorld, out _, out var parentRotation, out _);
        node.LocalPosition = Vector3.Transform(pose.Position, inverse);
        node.LocalRotation = Quaternion.Normalize(Quaternion.Inverse(parentRotation) * pose.Rotation);
    }
}
