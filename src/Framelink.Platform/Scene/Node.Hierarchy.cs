namespace Framelink.Platform.Scene;

public sealed partial class Node
{
    readonly List<Node> children = new();

    public Node? Parent { get; private set; }
    public ListView<Node> Children => new(children);

    /// <summary>
    /// Moves this node under <paramref name="parent"/> (null: a root of its scene), keeping its
    /// local transform. Joining or leaving a scene runs creation, activation and deactivation of
    /// the components concerned.
    /// </summary>
    public void SetParent(Node? parent)
    {
        if (parent == Parent) return;
        for (var p = parent; p is not null; p = p.Parent)
            if (p == this) throw new InvalidOperationException($"Cannot put '{Name}' under its own descendant '{parent!.Name}'.");

        bool wasActive = ActiveInHierarchy;
        var oldScene = Scene;
        if (Parent is not null) Parent.children.Remove(this);
        else oldScene?.RemoveRoot(this);

        Parent = parent;
        if (parent is not null) parent.children.Add(this);

        var newScene = parent is null ? oldScene : parent.Scene;
        if (parent is null && oldScene is not null) oldScene.AddRootInternal(this);
        if (newScene != oldScene) AssignScene(newScene);
        ApplyActivationChange(wasActive);
    }

    /// <summary>Adds a new child node and returns it.</summary>
    public Node AddChild(string name)
    {
        var child = new Node(name);
        child.SetParent(this);
        return child;
    }

    public int SiblingIndex => Parent?.children.IndexOf(this) ?? Scene?.Roots.IndexOf(this) ?? 0;

    /// <summary>Moves this node to the end of its parent's children, so it draws over its siblings.</summary>
    public void SetAsLastSibling()
    {
        if (Parent is null) return;
        Parent.children.Remove(this);
        Parent.children.Add(this);
    }

    /// <summary>Depth-first search of this node's subtree (itself included) by exact name.</summary>
    public Node? Find(string name)
    {
        if (Name == name) return this;
        foreach (var c in children)
            if (c.Find(name) is { } hit) return hit;
        return null;
    }

    /// <summary>Path of names from the root, for messages.</summary>
    public string Path => Parent is null ? Name : Parent.Path + "/" + Name;

    internal void SetSceneRecursive(Scene scene) => AssignScene(scene);

    void AssignScene(Scene? scene)
    {
        Scene = scene;
        if (scene is not null)
            foreach (var c in components) scene.OnComponentJoined(c);
        foreach (var child in children) child.AssignScene(scene);
    }
}

