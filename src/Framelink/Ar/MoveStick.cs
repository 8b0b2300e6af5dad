using System.Numerics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>
/// The movement stick of surface placement: pressing or dragging its knob away from the centre
/// holds the Up Arrow (forward), the Left Arrow or the Right Arrow in <see cref="PlacementInput"/>,
/// one or two at a time, as a keyboard would. Near the centre (within a third of the radius on an
/// axis) nothing is held; letting go releases all.
/// </summary>
public sealed class MoveStick : Component, IPointerDownHandler, IPointerUpHandler, IBeginDragHandler, IDragHandler
{
    public const float DeadZone = 0.33f;

    public PlacementInput? input;

    /// <summary>The knob, moved under the pointer within the pad.</summary>
    public RectTransform? knob;

    public void OnPointerDown(PointerEventData eventData) => Point(eventData.Position);

    public void OnBeginDrag(PointerEventData eventData) => Point(eventData.Position);

    public void OnDrag(PointerEventData eventData) => Point(eventData.Position);

    public void OnPointerUp(PointerEventData eventData) => Centre();

    protected override void OnDisable() => Centre();

    void Point(Vector2 at)
    {
        var rect = Node.GetComponent<RectTransform>()!.WorldRect;
        float radius = MathF.Max(1, rect.Width / 2);
        var offset = (at - rect.Center) / radius;
        if (offset.Length() > 1) offset = Vector2.Normalize(offset);
        Set(Key.Up, offset.Y > DeadZone);
        Set(Key.Left, offset.X < -DeadZone);
        Set(Key.Right, offset.X > DeadZone);
        if (knob is not null)
        {
            // The knob travels in the pad's own units: screen pixels back through the canvas scale.
            float unitsPerPixel = Node.GetComponent<RectTransform>()!.SizeDelta.X / MathF.Max(1, rect.Width);
            knob.AnchoredPosition = offset * radius * unitsPerPixel * 0.6f;
        }
    }

    void Set(Key key, bool held)
    {
        if (input is null) return;
        if (held) input.Hold(key);
        else input.Release(key);
    }

    void Centre()
    {
        Set(Key.Up, false);
        Set(Key.Left, false);
        Set(Key.Right, false);
        if (knob is not null) knob.AnchoredPosition = Vector2.Zero;
    }
}
