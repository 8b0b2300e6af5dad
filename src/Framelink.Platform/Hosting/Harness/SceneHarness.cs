using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Hosting.Harness;

/// <summary>
/// Drives a scene in a <see cref="HeadlessHost"/> the way a user would, for tests and tools.
/// Pointer steps are real input through the event system (the pointer goes down in one frame and
/// up in the next), so whatever lies over a control, such as an overlay that catches input,
/// counts. Nodes are found by name, active or not.
/// </summary>
public sealed class SceneHarness
{
    public SceneHarness(HeadlessHost? host = null)
    {
        Host = host ?? new HeadlessHost();
        Events = EventSystem.For(Host.Scene);
    }

    public HeadlessHost Host { get; }
    public Scene.Scene Scene => Host.Scene;
    public EventSystem Events { get; }

    public void Step(int frames = 1) => Host.Step(frames);
    public void RunSeconds(double seconds) => Host.RunSeconds(seconds);

    /// <summary>The node of that name, active or not.</summary>
    public Node Find(string name) => Scene.Find(name) ?? throw new HarnessException($"No node named '{name}' in the scene.");

    /// <summary>The first component of type T in the scene, active or not.</summary>
    public T Get<T>() where T : class =>
        Scene.FindComponent<T>() ?? throw new HarnessException($"No {typeof(T).Name} in the scene.");

    /// <summary>The component of type T on the named node.</summary>
    public T Get<T>(string nodeName) where T : class =>
        Find(nodeName).GetComponent<T>() ?? throw new HarnessException($"'{nodeName}' has no {typeof(T).Name}.");

    /// <summary>Whether the named node exists and is active in hierarchy.</summary>
    public bool IsShown(string name) => Scene.Find(name)?.ActiveInHierarchy == true;

    /// <summary>Runs frames until the node is shown or <paramref name="maxSeconds"/> of app time passed; returns whether it was shown.</summary>
    public bool WaitUntilShown(string name, double maxSeconds) => Host.RunUntil(() => IsShown(name), maxSeconds);

    /// <summary>The text of a label or input field on the node, else of the first shown label below it.</summary>
    public string TextOf(string name)
    {
        var node = Find(name);
        if (node.GetComponent<InputField>() is { } field) return field.Text;
        if (node.GetComponentInChildren<Label>() is { } label) return label.Text;
        throw new HarnessException($"'{name}' has no label or input field.");
    }

    /// <summary>The centre of the node's rect in window pixels (origin lower left), as the pointer would reach it.</summary>
    public Vector2 CenterOf(string name)
    {
        var node = RequireShown(name);
        var rect = node.GetComponent<RectTransform>() ?? throw new HarnessException($"'{name}' has no RectTransform to click.");
        Events.RefreshCanvases();
        return rect.WorldRect.Center;
    }

    /// <summary>The node of the topmost graphic that catches the pointer at a window position.</summary>
    public Node? HitAt(Vector2 at)
    {
        Events.RefreshCanvases();
        return Events.Raycast(at)?.Node;
    }

    /// <summary>
    /// Clicks the centre of the node: pointer down in one frame, up in the next. Throws, without
    /// clicking, when something else would take the press (naming it) or nothing catches it.
    /// </summary>
    public void Click(string name) => ClickAt(RequireReachable(name));

    /// <summary>Clicks a window position (origin lower left) whatever lies there; returns the node hit, if any.</summary>
    public Node? ClickAt(Vector2 at)
    {
        var hit = HitAt(at);
        Host.PointerMove(at);
        Host.PointerDown(at);
        Step();
        Host.PointerUp(at);
        Step();
        return hit;
    }

    /// <summary>Presses on the node and keeps the pointer down.</summary>
    public void Hold(string name)
    {
        var at = RequireReachable(name);
        Host.PointerMove(at);
        Host.PointerDown(at);
        Step();
    }

    /// <summary>Lets the pointer go over the node (or where it is, when the node is hidden by now).</summary>
    public void Release(string name)
    {
        var at = IsShown(name) ? CenterOf(name) : Scene.Input.PointerPosition;
        Host.PointerUp(at);
        Step();
    }

    /// <summary>Presses on the node, moves the pointer by <paramref name="by"/> pixels over <paramref name="frames"/> frames, and lets go.</summary>
    public void Drag(string name, Vector2 by, int frames = 6) => DragAt(RequireReachable(name), by, frames);

    /// <summary>A drag from a window position whatever lies there: press, <paramref name="frames"/> even steps, release.</summary>
    public void DragAt(Vector2 from, Vector2 by, int frames = 6)
    {
        Host.PointerMove(from);
        Host.PointerDown(from);
        Step();
        for (int i = 1; i <= frames; i++)
        {
            Host.PointerMove(from + by * i / frames);
            Step();
        }
        Host.PointerUp(from + by);
        Step();
    }

    /// <summary>
    /// Types the text in one frame. A field that is not selected yet is selected with a click and
    /// typed at its end; a selected one takes the text at its caret.
    /// </summary>
    public void Type(string fieldName, string text)
    {
        var field = Get<InputField>(fieldName);
        if (!field.IsSelected)
        {
            Click(fieldName);
            if (!field.IsSelected) throw new HarnessException($"Clicking '{fieldName}' did not select it (is it interactable?).");
            field.CaretPosition = field.Text.Length;
        }
        Host.TypeText(text);
        Step();
    }

    public void KeyDown(Key key) { Host.KeyDown(key); Step(); }
    public void KeyUp(Key key) { Host.KeyUp(key); Step(); }

    /// <summary>Presses and releases a key, with <paramref name="modifiers"/> held around it.</summary>
    public void PressKey(Key key, params Key[] modifiers)
    {
        foreach (var m in modifiers) Host.KeyDown(m);
        Host.KeyDown(key);
        Step();
        Host.KeyUp(key);
        foreach (var m in modifiers) Host.KeyUp(m);
        Step();
    }

    Node RequireShown(string name)
    {
        var node = Find(name);
        if (!node.ActiveInHierarchy)
            throw new HarnessException($"'{node.Path}' is not shown{(node.ActiveSelf ? " (an ancestor is hidden)" : "")}.");
        return node;
    }

    Vector2 RequireReachable(string name)
    {
        var node = RequireShown(name);
        var at = CenterOf(name);
        var hit = HitAt(at);
        if (hit is null)
            throw new HarnessException($"Nothing catches the pointer at the centre of '{name}' {at}: it has no graphic that is a raycast target.");
        bool inside = false;
        for (var n = hit; n is not null && !inside; n = n.Parent) inside = n == node;
        if (!inside && !SameControl(hit, node))
            throw new HarnessException($"A click at the centre of '{name}' {at} would land on '{hit.Path}', which lies over it.");
        return at;
    }

    static bool SameControl(Node hit, Node target) =>
        EventSystem.FindHandler<IPointerClickHandler>(hit) is { } h && ReferenceEquals(h, EventSystem.FindHandler<IPointerClickHandler>(target));
}
