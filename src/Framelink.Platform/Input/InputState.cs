using System.Numerics;
using System.Text;

namespace Framelink.Platform.Input;

/// <summary>
/// Keyboard and pointer state of the current frame, filled by the host before events run.
/// Pointer positions are window pixels with the origin at the lower left (the canvas's space).
/// The mouse is one finger; <see cref="SecondTouch"/> is a second finger where the host has one.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new(), pressed = new(), released = new();

    public StringBuilder TypedText { get; } = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; set; }
    public Vector2? SecondTouch { get; set; }
    public List<string> DroppedFiles { get; } = new();

    public bool IsHeld(Key k) => held.Contains(k);
    public bool WasPressed(Key k) => pressed.Contains(k);
    public bool WasReleased(Key k) => released.Contains(k);
    public bool Control => IsHeld(Key.LeftControl) || IsHeld(Key.RightControl);
    public bool Shift => IsHeld(Key.LeftShift) || IsHeld(Key.RightShift);

    /// <summary>Clears per-frame edges; called by the host at the start of each frame before it reports.</summary>
    public void BeginFrame()
    {
        pressed.Clear();
        released.Clear();
        TypedText.Clear();
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        DroppedFiles.Clear();
    }

    public void KeyDown(Key k)
    {
        if (held.Add(k)) pressed.Add(k);
    }

    public void KeyUp(Key k)
    {
        if (held.Remove(k)) released.Add(k);
    }

    public void PointerDown(Vector2 at)
    {
        PointerPosition = at;
        if (PointerHeld) return;
        PointerHeld = true;
        PointerPressed = true;
    }

    public void PointerUp(Vector2 at)
    {
        PointerPosition = at;
        if (!PointerHeld) return;
        PointerHeld = false;
        PointerReleased = true;
    }
}
