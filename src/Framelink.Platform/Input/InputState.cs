using System.Numerics;
using System.Text;

namespace Framelink.Platform.Input;

/// <summary>
/// Keyboard and pointer state of the current frame, filled by the host before events run.
/// Pointer positions are window pixels with the origin at the lower left (the canvas's space).
/// The mouse is one finger; <see cref="SecondTouch"/> is a second finger where the host has one.
/// Besides the per-frame state, every key press, piece of typed text and pointer press or release
/// of the frame is kept in order (<see cref="Typing"/>, <see cref="PointerEvents"/>), so presses
/// that came and went between two frames, or several of one key, are all seen.
/// </summary>
public sealed class InputState
{
    readonly HashSet<Key> held = new(), pressed = new(), released = new();
    readonly List<TypingEvent> typing = new();
    readonly List<PointerButtonEvent> pointerEvents = new();

    public StringBuilder TypedText { get; } = new();
    public Vector2 PointerPosition { get; set; }
    public bool PointerHeld { get; private set; }
    public bool PointerPressed { get; private set; }
    public bool PointerReleased { get; private set; }
    public float WheelDelta { get; set; }
    public Vector2? SecondTouch { get; set; }
    public List<string> DroppedFiles { get; } = new();

    /// <summary>This frame's key presses and typed text, in the order they happened.</summary>
    public IReadOnlyList<TypingEvent> Typing => typing;

    /// <summary>This frame's pointer presses and releases, in the order they happened.</summary>
    public IReadOnlyList<PointerButtonEvent> PointerEvents => pointerEvents;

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
        typing.Clear();
        pointerEvents.Clear();
        PointerPressed = PointerReleased = false;
        WheelDelta = 0;
        DroppedFiles.Clear();
    }

    /// <summary>A key went down. A key pressed again before the frame saw its release counts again in <see cref="Typing"/>.</summary>
    public void KeyDown(Key k)
    {
        held.Add(k);
        pressed.Add(k);
        typing.Add(new TypingEvent(k, null, Control, Shift));
    }

    /// <summary>Text typed (one or more whole code points), in order with the key presses.</summary>
    public void Type(string text)
    {
        if (text.Length == 0) return;
        TypedText.Append(text);
        typing.Add(TypingEvent.Typed(text));
    }

    public void KeyUp(Key k)
    {
        if (held.Remove(k)) released.Add(k);
    }

    public void PointerDown(Vector2 at)
    {
        PointerPosition = at;
        if (PointerHeld) return;
        pointerEvents.Add(new PointerButtonEvent(true, at));
        PointerHeld = true;
        PointerPressed = true;
    }

    public void PointerUp(Vector2 at)
    {
        PointerPosition = at;
        if (!PointerHeld) return;
        pointerEvents.Add(new PointerButtonEvent(false, at));
        PointerHeld = false;
        PointerReleased = true;
    }
}
