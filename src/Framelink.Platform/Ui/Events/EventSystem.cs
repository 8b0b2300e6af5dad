using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Routes the pointer and the keyboard focus to controls in the event phase of each frame.
/// <para>
/// Raycast: canvases from the highest sort order down, and inside one the reverse of the drawing
/// order (children over their parent, later siblings over earlier ones); the first active
/// <see cref="Graphic"/> with <see cref="Graphic.RaycastTarget"/> whose rect (and every clip rect
/// above it) contains the pointer is the hit. Nothing under the hit is considered, so an image
/// that catches input blocks every control below it.
/// </para>
/// <para>
/// The press goes to the nearest handler at or above the hit (a button, toggle, input field);
/// a click is the press and the release on that same handler, or a release where the press was
/// (a focus change may have moved the layout under a still pointer). When the pointer moves more than
/// <see cref="DragThreshold"/> pixels while held, the nearest drag handler above the hit (a scroll
/// list) gets the drag and the click is cancelled.
/// </para>
/// </summary>
public sealed class EventSystem : IEventPhase
{
    readonly Scene.Scene scene;
    readonly List<Canvas> canvases = new();
    readonly PointerEventData pointer = new();

    Component? pressHandler, dragHandler, hovered;
    Graphic? hoverHit;
    Vector2 hoverPosition = new(float.NaN);
    bool pressing;
    Vector2 lastPosition;

    public EventSystem(Scene.Scene scene)
    {
        this.scene = scene;
        Gestures = new Gestures();
        scene.EventPhase = this;
        scene.Services.Set(this);
        scene.Services.Set(Gestures);
    }

    /// <summary>The scene's event system, made and registered if it has none yet.</summary>
    public static EventSystem For(Scene.Scene scene) => scene.EventPhase as EventSystem ?? new EventSystem(scene);

    /// <summary>Window pixels the pointer must move while held before a drag starts.</summary>
    public float DragThreshold { get; set; } = 8;

    /// <summary>The control holding the keyboard focus.</summary>
    public ISelectable? Selected { get; private set; }

    /// <summary>Pinch and drag-end gestures, updated in this phase before controls hear of the pointer.</summary>
    public Gestures Gestures { get; }

    /// <summary>The graphic hit by the last press, or null.</summary>
    public Graphic? LastPressHit { get; private set; }

    /// <summary>Whether the current press (if any) went down on a control rather than on nothing.</summary>
    public bool PressOverControl { get; private set; }

    public Component? CurrentDragHandler => pointer.IsDragging ? dragHandler : null;

    public void ProcessEvents()
    {
        var input = scene.Input;
        RefreshCanvases();
        DropVanishedSelection();

        bool pressedNow = input.PointerPressed, wasPressing = pressing || pressedNow;
        // Every press and release of the frame in turn, so a click shorter than a frame still clicks.
        foreach (var e in input.PointerEvents)
        {
            if (e.Down) { if (!pressing) Press(e.At); }
            else if (pressing) { Move(e.At); Release(e.At); }
        }
        if (pressing) Move(input.PointerPosition);
        if (pressing && !input.PointerHeld) Release(input.PointerPosition);
        var underPointer = UpdateHover(input.PointerPosition, pressedNow || input.PointerReleased);
        Gestures.Update(input, scene.Clock.DeltaTime, wasPressing ? PressOverControl : IsControl(underPointer?.Node));
        if (input.WheelDelta != 0) Scroll(input.PointerPosition, input.WheelDelta);
    }

    /// <summary>Selects <paramref name="control"/> (null clears the focus), telling the old and new ones.</summary>
    public void SetSelected(ISelectable? control)
    {
        if (ReferenceEquals(control, Selected)) return;
        var old = Selected;
        Selected = control;
        old?.OnDeselect();
        control?.OnSelect();
    }

    /// <summary>Tells every canvas the screen size now, so rects read before drawing are current.</summary>
    public void RefreshCanvases()
    {
        canvases.Clear();
        foreach (var root in scene.Roots) FindCanvases(root, canvases);
        // Highest sort order first; a stable insertion sort keeps tree order among equals, without allocating.
        for (int i = 1; i < canvases.Count; i++)
        {
            var c = canvases[i];
            int j = i - 1;
            while (j >= 0 && canvases[j].SortOrder < c.SortOrder) { canvases[j + 1] = canvases[j]; j--; }
            canvases[j + 1] = c;
        }
        if (scene.Services.Get<IScreen>() is { } screen)
            foreach (var c in canvases) c.SetScreenSize(screen.Width, screen.Height);
    }

    /// <summary>The topmost graphic that catches the pointer at <paramref name="position"/> (window pixels, origin lower left).</summary>
    public Graphic? Raycast(Vector2 position)
    {
        foreach (var canvas in canvases)
        {
            var top = new Vector2(position.X, canvas.ScreenHeight - position.Y);
            if (HitNode(canvas.Node, top, clip: null) is { } hit) return hit;
        }
        return null;
    }

    /// <summary>The nearest active component of type <typeparamref name="T"/> on <paramref name="node"/> or above it.</summary>
    public static T? FindHandler<T>(Node? node) where T : class
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) return t;
        }
        return null;
    }

    /// <summary>
    /// Calls <paramref name="call"/> on every active component of type <typeparamref name="T"/> on
    /// the nodes above <paramref name="node"/> (its parent first, up to the root). A list nested in
    /// another scrolling control hands a drag to its parents with it.
    /// </summary>
    public static void SendUpward<T>(Node node, Action<T> call) where T : class
    {
        for (var n = node.Parent; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is T t && components[i].IsActiveAndEnabled) call(t);
        }
    }

    static Graphic? HitNode(Node node, Vector2 top, Graphics.RectF? clip)
    {
        if (!node.ActiveInHierarchy) return null;
        var childClip = clip;
        var components = node.Components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is IClipper clipper && components[i].IsActiveAndEnabled)
                childClip = childClip is { } outer ? outer.Intersect(clipper.ClipRect) : clipper.ClipRect;
        if (childClip is null || childClip.Value.Contains(top))
            for (int i = node.Children.Count - 1; i >= 0; i--)
                if (HitNode(node.Children[i], top, childClip) is { } hit) return hit;
        if (clip is { } r && !r.Contains(top)) return null;
        for (int i = components.Count - 1; i >= 0; i--)
            if (components[i] is Graphic g && g.RaycastTarget && g.IsActiveAndEnabled && g.Rect.ScreenRect.Contains(top))
                return g;
        return null;
    }

    static void FindCanvases(Node node, List<Canvas> into)
    {
        if (!node.ActiveInHierarchy) return;
        if (node.GetComponent<Canvas>() is { } c) { into.Add(c); return; }
        var children = node.Children;
        for (int i = 0; i < children.Count; i++) FindCanvases(children[i], into);
    }

    void Press(Vector2 at)
    {
        var hit = Raycast(at);
        LastPressHit = hit;
        var node = hit?.Node;
        pressing = true;
        lastPosition = at;
        pointer.Position = pointer.PressPosition = at;
        pointer.Delta = Vector2.Zero;
        pointer.PressTarget = node;
        pointer.IsDragging = false;
        pointer.EligibleForClick = true;
        pointer.PressDuration = 0;

        pressHandler = FindPressHandler(node);
        dragHandler = FindHandler<IDragHandler>(node) as Component ?? FindHandler<IBeginDragHandler>(node) as Component;
        PressOverControl = IsControl(node);

        SetSelected(FindHandler<ISelectable>(node));
        (pressHandler as IPointerDownHandler)?.OnPointerDown(pointer);
        (dragHandler as IInitializePotentialDragHandler)?.OnInitializePotentialDrag(pointer);
    }

    void Move(Vector2 at)
    {
        pointer.Position = at;
        pointer.PressDuration += scene.Clock.DeltaTime;
        var delta = at - lastPosition;
        lastPosition = at;
        if (dragHandler is null || !dragHandler.IsActiveAndEnabled) { if (pointer.IsDragging) pointer.IsDragging = false; return; }
        if (!pointer.IsDragging)
        {
            if (Vector2.Distance(at, pointer.PressPosition) < DragThreshold) return;
            pointer.IsDragging = true;
            pointer.EligibleForClick = false;
            pointer.Delta = delta;
            (dragHandler as IBeginDragHandler)?.OnBeginDrag(pointer);
            return;
        }
        if (delta == Vector2.Zero) return;
        pointer.Delta = delta;
        (dragHandler as IDragHandler)?.OnDrag(pointer);
    }

    void Release(Vector2 at)
    {
        pressing = false;
        pointer.Position = at;
        pointer.Delta = Vector2.Zero;
        var pressed = pressHandler;
        var dragged = dragHandler;
        pressHandler = dragHandler = null;

        if (pressed is { IsActiveAndEnabled: true })
        {
            (pressed as IPointerUpHandler)?.OnPointerUp(pointer);
            if (pointer.EligibleForClick && (Vector2.Distance(at, pointer.PressPosition) < DragThreshold
                || ReferenceEquals(FindPressHandler(Raycast(at)?.Node), pressed)))
                (pressed as IPointerClickHandler)?.OnPointerClick(pointer);
        }
        if (pointer.IsDragging && dragged is { IsActiveAndEnabled: true })
            (dragged as IEndDragHandler)?.OnEndDrag(pointer);
        pointer.IsDragging = false;
    }

    Graphic? UpdateHover(Vector2 at, bool pointerChanged)
    {
        // A still pointer keeps its hover target (one raycast saved per frame) while that stays shown.
        if (!pointerChanged && at == hoverPosition && hoverHit is null or { IsActiveAndEnabled: true }) return hoverHit;
        hoverPosition = at;
        var hit = hoverHit = Raycast(at);
        var now = FindHandler<IPointerEnterHandler>(hit?.Node) as Component;
        if (ReferenceEquals(now, hovered)) return hit;
        if (hovered is { IsActiveAndEnabled: true }) (hovered as IPointerExitHandler)?.OnPointerExit(pointer);
        hovered = now;
        (now as IPointerEnterHandler)?.OnPointerEnter(pointer);
        return hit;
    }

    static bool IsControl(Node? node) =>
        FindPressHandler(node) is not null || FindHandler<IDragHandler>(node) is not null || FindHandler<IScrollHandler>(node) is not null;

    void Scroll(Vector2 at, float wheel)
    {
        pointer.Position = at;
        pointer.ScrollDelta = wheel;
        FindHandler<IScrollHandler>(Raycast(at)?.Node)?.OnScroll(pointer);
        pointer.ScrollDelta = 0;
    }

    static Component? FindPressHandler(Node? node)
    {
        for (var n = node; n is not null; n = n.Parent)
        {
            var components = n.Components;
            for (int i = 0; i < components.Count; i++)
                if (components[i] is IPointerDownHandler or IPointerClickHandler && components[i].IsActiveAndEnabled) return components[i];
        }
        return null;
    }

    void DropVanishedSelection()
    {
        if (Selected is Component { IsActiveAndEnabled: false }) SetSelected(null);
    }
}
