using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// A visible UI element on a node with a <see cref="RectTransform"/>. It paints itself into the
/// frame's draw list when its node is active; when <see cref="RaycastTarget"/> is set it catches
/// pointer input over its rectangle, blocking everything drawn under it.
/// </summary>
public abstract class Graphic : Component
{
    RectTransform? rect;

    public Color Color { get; set; } = Color.White;
    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => rect ??= Node.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{Node.Path}' has a {GetType().Name} but no RectTransform; add one first.");

    /// <summary>Paints into <paramref name="list"/>; rectangles in window pixels, top-left origin.</summary>
    public abstract void Draw(DrawList list);
}
