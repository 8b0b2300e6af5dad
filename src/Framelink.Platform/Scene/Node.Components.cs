/*
 * Keeps a node's components in the order they were added and finds them by type with linear scans,
 * so T may be a base class or interface. Subtree searches recurse depth first, checking a node's
 * own components before its children's.
 */
namespace Framelink.Platform.Scene;

public sealed partial class Node
{
    readonly List<Component> components = new();

    public ListView<Component> Components => new(components);

    /// <summary>Adds a component; its creation runs at once if the node lives in a scene, else when it joins one.</summary>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : Component
    {
        if (component.Node is not null)
            throw new InvalidOperationException($"{component.GetType().Name} is already on '{component.Node.Name}'; make a new one.");
        component.Attach(this);
        components.Add(component);
        // Comes after attaching and listing because OnCreate and OnEnable can run inside this call
        // and may use Node or look up sibling components.
        Scene?.OnComponentJoined(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public T RequireComponent<T>() where T : class =>
        GetComponent<T>() ?? throw new InvalidOperationException($"'{Path}' has no {typeof(T).Name}.");

    /// <summary>The first component of type T in this subtree, depth first, this node first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        // Tests activeSelf, not ActiveInHierarchy, so inactive ancestors don't matter and template
        // trees outside a scene can be searched.
        if (!includeInactive && !activeSelf) return null;
        if (GetComponent<T>() is { } own) return own;
        foreach (var child in children)
            if (child.GetComponentInChildren<T>(includeInactive) is { } hit) return hit;
        return null;
    }

    /// <summary>
    /// Appends to the caller's list without clearing it.
    /// </summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeSelf) return;
        foreach (var c in components)
            if (c is T t && !c.IsDestroyed) into.Add(t);
        foreach (var child in children) child.GetComponentsInChildren(into, includeInactive);
    }

    /// <summary>
    /// Runs no callbacks and leaves the component's Node set, so AddComponent still rejects it.
    /// </summary>
    internal void RemoveComponentInternal(Component c) => components.Remove(c);
}
