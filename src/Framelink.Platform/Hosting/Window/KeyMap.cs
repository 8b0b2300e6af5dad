/*
 * Builds one list of native and app key pairs, then derives two lookups from it when the type is
 * first used. ByNative turns a native code into an app key, and ByKey groups the native keys that
 * share an app key.
 */
using Framelink.Platform.Input;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>The window library's key codes for every <see cref="Key"/> the app knows.</summary>
static class KeyMap
{
    /// <summary>
    /// Must stay declared above the two lookups: static initializers run in textual order, and both
    /// read this array.
    /// </summary>
    public static readonly (KeyboardKey Native, Key Key)[] Pairs = Build();

    /// <summary>The app's key for a native key code, or <see cref="Key.None"/>.</summary>
    public static readonly IReadOnlyDictionary<int, Key> ByNative = Pairs.ToDictionary(p => (int)p.Native, p => p.Key);

    /// <summary>Each app key with every native key that produces it.</summary>
    public static readonly (Key Key, KeyboardKey[] Natives)[] ByKey =
        Pairs.GroupBy(p => p.Key).Select(g => (g.Key, g.Select(p => p.Native).ToArray())).ToArray();

    static (KeyboardKey, Key)[] Build()
    {
        // An app key may repeat, as Enter does for the main and keypad keys, but a native key may
        // not: ToDictionary would throw on the duplicate.
        var pairs = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Space, Key.Space), (KeyboardKey.Enter, Key.Enter), (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Escape, Key.Escape), (KeyboardKey.Backspace, Key.Backspace), (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Tab, Key.Tab), (KeyboardKey.Left, Key.Left), (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up), (KeyboardKey.Down, Key.Down), (KeyboardKey.Home, Key.Home), (KeyboardKey.End, Key.End),
            (KeyboardKey.LeftShift, Key.LeftShift), (KeyboardKey.RightShift, Key.RightShift),
            (KeyboardKey.LeftControl, Key.LeftControl), (KeyboardKey.RightControl, Key.RightControl),
            (KeyboardKey.LeftAlt, Key.LeftAlt), (KeyboardKey.PageUp, Key.PageUp), (KeyboardKey.PageDown, Key.PageDown),
        };
        // The three loops rely on both enums numbering these runs consecutively in the same order;
        // for example, i = 2 pairs C with C.
        for (int i = 0; i < 26; i++) pairs.Add((KeyboardKey.A + i, Key.A + i));
        for (int i = 0; i < 10; i++) pairs.Add((KeyboardKey.Zero + i, Key.D0 + i));
        for (int i = 0; i < 12; i++) pairs.Add((KeyboardKey.F1 + i, Key.F1 + i));
        return pairs.ToArray();
    }
}
