namespace Framelink.Platform.Input;

/// <summary>
/// One keyboard event in the order it happened: a key press (<see cref="Key"/> set, with the
/// modifiers held at that moment) or typed text (<see cref="Text"/> set, whole code points).
/// </summary>
public readonly record struct TypingEvent(Key Key, string? Text, bool Control, bool Shift)
{
    public static TypingEvent Typed(string text) => new(Key.None, text, false, false);
}
