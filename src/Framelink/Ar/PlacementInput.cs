using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// The keys of surface placement, from the keyboard and from the on-screen controls at once: a
/// key counts as held while it is down on the keyboard or held on screen, and as released in the
/// frame the last of them let go. Keys pressed with Alt belong to the virtual camera's controls
/// and do not count. One per scene, on the placement controls; read by the
/// character and light controllers in their frame ticks. Main thread.
/// </summary>
public sealed class PlacementInput : Component
{
    readonly HashSet<Key> screenHeld = [];
    readonly Dictionary<Key, long> screenReleasedAt = [];

    /// <summary>Holds <paramref name="key"/> from an on-screen control until <see cref="Release"/>.</summary>
    public void Hold(Key key) => screenHeld.Add(key);

    /// <summary>
    /// Lets an on-screen hold go. The key reads as released for the rest of this frame and all of
    /// the next: pointer events come before the ticks, but a release between frames must still be
    /// seen by the next frame's ticks, and a second "released" reading is harmless to its readers.
    /// </summary>
    public void Release(Key key)
    {
        if (screenHeld.Remove(key)) screenReleasedAt[key] = Frame;
    }

    /// <summary>Lets every on-screen hold go (the controls were hidden while held).</summary>
    public void ReleaseAll()
    {
        foreach (var key in screenHeld.ToArray()) Release(key);
    }

    public bool IsHeldOnScreen(Key key) => screenHeld.Contains(key);

    public bool IsHeld(Key key) => screenHeld.Contains(key) || (Keyboard is { } k && k.IsHeld(key));

    public bool WasReleased(Key key)
    {
        if (IsHeld(key)) return false;
        return (screenReleasedAt.TryGetValue(key, out var at) && Frame - at <= 1) || (Keyboard is { } k && k.WasReleased(key));
    }

    // While Alt is held the keyboard moves the virtual camera (Alt + W/A/S/D, Q/E), not the character.
    InputState? Keyboard => Node.Scene?.Input is { } input && !input.IsHeld(Key.LeftAlt) ? input : null;

    protected override void OnDisable() => ReleaseAll();

    long Frame => Node.Scene?.Clock.FrameCount ?? 0;
}
