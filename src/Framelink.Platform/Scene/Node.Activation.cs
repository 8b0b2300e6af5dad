namespace Framelink.Platform.Scene;

public sealed partial class Node
{
    bool activeSelf = true;

    public bool ActiveSelf => activeSelf;

    /// <summary>True when this node and all its ancestors are active and it lives in a scene.</summary>
    public bool ActiveInHierarchy => activeSelf && Scene is not null && !IsDestroyed && (Parent?.ActiveInHierarchy ?? true);

    /// <summary>Set once <see cref="Destroy"/> is called; the node leaves the scene at the end of the frame.</summary>
    public bool IsDestroyed { get; private set; }

    /// <summary>True when this node or an ancestor is destroyed or waiting for its destruction.</summary>
    public bool IsDestroyedInHierarchy => IsDestroyed || (Parent?.IsDestroyedInHierarchy ?? false);

    public void SetActive(bool active)
    {
        if (activeSelf == active) return;
        bool was = ActiveInHierarchy;
        activeSelf = active;
        ApplyActivationChange(was);
    }

    /// <summary>Runs activation or deactivation callbacks if active-in-hierarchy changed from <paramref name="wasActive"/>.</summary>
    internal void ApplyActivationChange(bool wasActive)
    {
        bool now = ActiveInHierarchy;
        if (now == wasActive) return;
        NotifyActivation(now);
    }

    void NotifyActivation(bool active)
    {
        // Parents first on activation, as they enter; the same order on deactivation keeps it simple
        // and predictable: a parent always hears before its children.
        foreach (var c in components) c.SetActiveInHierarchy(active);
        foreach (var child in children)
            if (child.activeSelf && !child.IsDestroyed) child.NotifyActivation(active);
    }

    /// <summary>
    /// Destroys this node and its subtree at the end of the current frame. Until then it stays in
    /// the tree but counts as inactive; destroying twice is harmless.
    /// </summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        bool was = ActiveInHierarchy;
        if (Scene is null) { MarkDestroyed(); return; }
        IsDestroyed = true;
        ApplyActivationChange(was);
        Scene.QueueDestroy(this);
    }

    internal void MarkDestroyed()
    {
        IsDestroyed = true;
        foreach (var c in components) c.DestroyNow();
        foreach (var child in children) child.MarkDestroyed();
    }

    /// <summary>Detaches the node after its destruction took effect.</summary>
    internal void CompleteDestroy()
    {
        MarkDestroyed();
        if (Parent is not null) Parent.children.Remove(this);
        else Scene?.RemoveRoot(this);
        Parent = null;
        ClearScene();
    }

    void ClearScene()
    {
        Scene = null;
        foreach (var child in children) child.ClearScene();
    }
}
