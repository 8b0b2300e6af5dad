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

    /// <summary>The colour the app sets and tweens; stored unclamped.</summary>
    public Color Color { get; set; } = Color.White;

    /// <summary>
    /// A multiplier applied when drawing, owned by controls (a button's pressed or hover look), so
    /// their tint never fights the app's tweens of <see cref="Color"/>.
    /// </summary>
    public Color Tint { get; set; } = Color.White;

    public bool RaycastTarget { get; set; } = true;

    public RectTransform Rect => rect ??= Node.GetComponent<RectTransform>()
        ?? throw new InvalidOperationException($"'{Node.Path}' has a {GetType().Name} but no RectTransform; add one first.");

    /// <summary><see cref="Color"/> times <see cref="Tint"/>, still unclamped (renderers clamp).</summary>
    public Color DrawColor => Tint == Color.White ? Color
        : new Color(Color.R * Tint.R, Color.G * Tint.G, Color.B * Tint.B, Color.A * Tint.A);

    /// <summary>Paints into <paramref name="list"/>; rectangles in window pixels, top-left origin.</summary>
    public abstract void Draw(DrawList list);
}
