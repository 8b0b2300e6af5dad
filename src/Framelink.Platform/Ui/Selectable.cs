using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// Base of the pointer controls: an interactable flag and a tint of <see cref="TargetGraphic"/>
/// for the normal, hovered, pressed and disabled looks. The tint goes to <see cref="Graphic.Tint"/>,
/// so it multiplies whatever colour the app sets or tweens.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    Graphic? targetGraphic;
    bool interactable = true, hovered, pressed;

    /// <summary>The graphic that shows the state; by default the first graphic on this node.</summary>
    public Graphic? TargetGraphic
    {
        get => targetGraphic ??= Node?.GetComponent<Graphic>();
        set { targetGraphic = value; ApplyTint(); }
    }

    public bool Interactable
    {
        get => interactable;
        set { interactable = value; ApplyTint(); }
    }

    public Color NormalTint { get; set; } = Color.White;
    public Color HoverTint { get; set; } = new(0.95f, 0.95f, 0.95f, 1);
    public Color PressedTint { get; set; } = new(0.82f, 0.82f, 0.82f, 1);
    public Color DisabledTint { get; set; } = new(1, 1, 1, 0.45f);

    public bool IsPressed => pressed;
    public bool IsHovered => hovered;

    public virtual void OnPointerDown(PointerEventData eventData) { pressed = true; ApplyTint(); }
    public virtual void OnPointerUp(PointerEventData eventData) { pressed = false; ApplyTint(); }
    public virtual void OnPointerEnter(PointerEventData eventData) { hovered = true; ApplyTint(); }
    public virtual void OnPointerExit(PointerEventData eventData) { hovered = false; ApplyTint(); }

    protected internal override void OnDisable() { pressed = hovered = false; ApplyTint(); }

    void ApplyTint()
    {
        if (TargetGraphic is not { } g) return;
        g.Tint = !interactable ? DisabledTint : pressed ? PressedTint : hovered ? HoverTint : NormalTint;
    }
}
