using System.Collections;
using Framelink.Platform.Routines;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Scene;

/// <summary>
/// Behaviour attached to a <see cref="Node"/>. Every callback runs on the main thread, in the
/// order the frame loop fixes (see <see cref="FrameLoop"/>):
/// <list type="bullet">
/// <item><see cref="OnCreate"/> once, when the component is in a scene for the first time;</item>
/// <item><see cref="OnEnable"/>/<see cref="OnDisable"/> each time its node becomes active or inactive in hierarchy;</item>
/// <item><see cref="OnStart"/> once, at the start phase of the first frame in which it is active;</item>
/// <item><see cref="OnUpdate"/> every frame while active; <see cref="OnGui"/> in the interface pass while active;</item>
/// <item><see cref="OnDestroy"/> when its node's destruction takes effect at the end of the frame.</item>
/// </list>
/// Routines started by a component end when it is destroyed.
/// </summary>
public abstract class Component
{
    bool created, enabledInHierarchy;

    /// <summary>The node this component is attached to; set before <see cref="OnCreate"/>.</summary>
    public Node Node { get; private set; } = null!;

    public Scene Scene => Node.Scene ?? throw new InvalidOperationException($"{GetType().Name} on '{Node.Name}' is not in a scene (it is part of a template).");

    public bool IsStarted { get; internal set; }
    public bool IsDestroyed { get; private set; }
    public bool IsActiveAndEnabled => enabledInHierarchy && !IsDestroyed;

    protected internal virtual void OnCreate() { }
    protected internal virtual void OnStart() { }
    protected internal virtual void OnUpdate() { }
    protected internal virtual void OnGui(Gui gui) { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Starts a step routine owned by this component; it first runs now, up to its first wait.</summary>
    public Routine StartRoutine(IEnumerator steps) => Scene.Routines.Start(steps, this);

    public void StopRoutine(Routine? routine) => routine?.Stop();

    public void StopAllRoutines() => Node.Scene?.Routines.StopAll(this);

    /// <summary>The first live component of type T anywhere in the scene, active or not.</summary>
    protected T? FindComponent<T>() where T : class => Scene.FindComponent<T>();

    internal void Attach(Node node) => Node = node;

    internal void EnsureCreated()
    {
        if (created || IsDestroyed) return;
        created = true;
        OnCreate();
    }

    internal void SetActiveInHierarchy(bool active)
    {
        if (!created || IsDestroyed || enabledInHierarchy == active) return;
        enabledInHierarchy = active;
        if (active)
        {
            Node.Scene?.QueueStart(this);
            OnEnable();
        }
        else OnDisable();
    }

    internal void DestroyNow()
    {
        if (IsDestroyed) return;
        if (enabledInHierarchy)
        {
            enabledInHierarchy = false;
            if (created) OnDisable();
        }
        IsDestroyed = true;
        Node.Scene?.Routines.StopAll(this);
        if (created) OnDestroy();
    }

    /// <summary>A shallow copy for template instantiation; references into the template are remapped by the caller.</summary>
    internal Component CloneForTemplate()
    {
        var copy = (Component)MemberwiseClone();
        copy.Node = null!;
        copy.created = false;
        copy.enabledInHierarchy = false;
        copy.IsStarted = false;
        copy.IsDestroyed = false;
        return copy;
    }

    public override string ToString() => $"{GetType().Name} on '{Node?.Name}'";
}
