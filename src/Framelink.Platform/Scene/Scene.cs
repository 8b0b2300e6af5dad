using Framelink.Platform.Routines;
using Framelink.Platform.Tweens;

namespace Framelink.Platform.Scene;

/// <summary>
/// The one scene of the app: its root nodes, clocks, routines, tweens, the main-thread hand-off
/// from workers, and the bookkeeping of starts and destructions. <see cref="FrameLoop"/> drives it.
/// </summary>
public sealed class Scene
{
    readonly List<Node> roots = new();
    readonly List<Component> pendingStarts = new();
    readonly List<Component> startBatch = new();
    readonly List<Node> pendingDestroys = new();

    public Scene(IClockSource? clockSource = null)
    {
        Clock = new AppClock(clockSource ?? new SystemClockSource());
        Routines = new RoutineRunner(Clock, Errors);
        Tweens = new TweenRunner(Clock);
    }

    public List<Node> Roots => roots;
    public AppClock Clock { get; }
    public RoutineRunner Routines { get; }
    public TweenRunner Tweens { get; }

    /// <summary>Failures of app code caught by the frame loop.</summary>
    public SceneErrors Errors { get; } = new();

    /// <summary>The only way worker threads hand results to the main thread.</summary>
    public MainThreadDispatcher Dispatcher { get; } = new();

    /// <summary>This frame's keyboard and pointer state, filled by the host.</summary>
    public Input.InputState Input { get; } = new();

    /// <summary>Routes input to controls in the event phase; the UI's event system sets itself here.</summary>
    public IEventPhase? EventPhase { get; set; }

    /// <summary>Host services (screen, input, renderer hooks) looked up by type.</summary>
    public ServiceRegistry Services { get; } = new();

    /// <summary>Creates a root node in this scene.</summary>
    public Node CreateNode(string name)
    {
        var node = new Node(name);
        AddRoot(node);
        return node;
    }

    /// <summary>Adds a detached node tree to the scene as a root; its components are created and activated.</summary>
    public void AddRoot(Node node)
    {
        if (node.Parent is not null) throw new InvalidOperationException($"'{node.Name}' has a parent; call SetParent(null) instead.");
        if (node.Scene == this) return;
        if (node.Scene is not null) throw new InvalidOperationException($"'{node.Name}' belongs to another scene.");
        AddRootInternal(node);
        node.SetSceneRecursive(this);
        node.ApplyActivationChange(false);
    }

    internal void AddRootInternal(Node node) { if (!roots.Contains(node)) roots.Add(node); }
    internal void RemoveRoot(Node node) => roots.Remove(node);

    /// <summary>Depth-first search of every root by exact node name.</summary>
    public Node? Find(string name)
    {
        foreach (var r in roots)
            if (r.Find(name) is { } hit) return hit;
        return null;
    }

    public T? FindComponent<T>() where T : class
    {
        foreach (var r in roots)
            if (r.GetComponentInChildren<T>(includeInactive: true) is { } hit) return hit;
        return null;
    }

    internal void OnComponentJoined(Component c)
    {
        c.EnsureCreated();
        if (c.Node.ActiveInHierarchy) c.SetActiveInHierarchy(true);
    }

    internal void QueueStart(Component c)
    {
        if (!c.IsStarted && !pendingStarts.Contains(c)) pendingStarts.Add(c);
    }

    internal void QueueDestroy(Node node) => pendingDestroys.Add(node);

    /// <summary>Start phase: every component that became active and has not started yet starts now.</summary>
    internal void RunStarts()
    {
        // Starting may activate more components; they start in the same phase.
        while (pendingStarts.Count > 0)
        {
            startBatch.Clear();
            startBatch.AddRange(pendingStarts);
            pendingStarts.Clear();
            foreach (var c in startBatch)
            {
                if (c.IsStarted || c.IsDestroyed || !c.IsActiveAndEnabled) continue;
                c.IsStarted = true;
                try { c.OnStart(); }
                catch (Exception e) { Errors.Report(e, c); }
            }
        }
    }

    /// <summary>End of frame: destructions requested during the frame take effect, children with their parent.</summary>
    internal void RunDestructions()
    {
        for (int i = 0; i < pendingDestroys.Count; i++)
            pendingDestroys[i].CompleteDestroy();
        pendingDestroys.Clear();
    }

    public int PendingDestructionCount => pendingDestroys.Count;
}
