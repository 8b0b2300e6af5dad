using System.Numerics;
using System.Runtime.InteropServices;
using Framelink.Platform.Input;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Every mouse-button, key and character event of the window, in the order the window system
/// sent it. The window library keeps only per-frame state (a press and release between two frames
/// looks like nothing) and does not export its windowing layer; that layer is linked into the
/// library, so its callback setters are found by name in the library's symbol table and our
/// callbacks are put in front of the library's own, which still run after ours. When the
/// symbols cannot be found, <see cref="Unavailable"/> says why and the host polls per frame.
/// Main thread only: the callbacks run inside the library's event poll at the end of a frame.
/// </summary>
static unsafe class WindowEvents
{
    static readonly List<(int Kind, int Code, int Action, Vector2 At)> Queue = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> nextMouse;
    static delegate* unmanaged<IntPtr, int, int, int, int, void> nextKey;
    static delegate* unmanaged<IntPtr, uint, void> nextChar;
    const int MouseKind = 0, KeyKind = 1, CharKind = 2, Press = 1, Release = 0;

    /// <summary>Why events are polled per frame instead, or null while they are collected.</summary>
    public static string? Unavailable { get; private set; } = "not installed";

    public static bool Installed => Unavailable is null;

    /// <summary>Hooks the open window's callbacks; a second call (a later window) hooks that one.</summary>
    public static void Install()
    {
        try
        {
            var at = WindowLibrarySymbols.Find("glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback");
            var window = ((delegate* unmanaged<IntPtr>)at("glfwGetCurrentContext"))();
            if (window == IntPtr.Zero) throw new InvalidOperationException("no window is current");
            nextMouse = (delegate* unmanaged<IntPtr, int, int, int, void>)((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)at("glfwSetMouseButtonCallback"))(
                window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, void>)&OnMouse);
            nextKey = (delegate* unmanaged<IntPtr, int, int, int, int, void>)((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)at("glfwSetKeyCallback"))(
                window, (IntPtr)(delegate* unmanaged<IntPtr, int, int, int, int, void>)&OnKey);
            nextChar = (delegate* unmanaged<IntPtr, uint, void>)((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)at("glfwSetCharCallback"))(
                window, (IntPtr)(delegate* unmanaged<IntPtr, uint, void>)&OnChar);
            Queue.Clear();
            Unavailable = null;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Unavailable = e.Message;
        }
    }

    /// <summary>Hands the events since the last call to <paramref name="input"/>, in order.</summary>
    public static void Drain(InputState input, int windowHeight)
    {
        foreach (var (kind, code, action, at) in Queue)
        {
            switch (kind)
            {
                case MouseKind when code == (int)MouseButton.Left:
                    var flipped = new Vector2(at.X, windowHeight - at.Y);
                    if (action == Press) input.PointerDown(flipped);
                    else if (action == Release) input.PointerUp(flipped);
                    break;
                // Presses and releases in order (a modifier let go before the next key does not
                // modify it); the window's own repeats are left out, as the fields repeat held keys themselves.
                case KeyKind when action == Press && KeyMap.ByNative.TryGetValue(code, out var key):
                    input.KeyDown(key);
                    break;
                case KeyKind when action == Release && KeyMap.ByNative.TryGetValue(code, out var up):
                    input.KeyUp(up);
                    break;
                case CharKind:
                    input.Type(new System.Text.Rune(code).ToString());
                    break;
            }
        }
        Queue.Clear();
    }

    [UnmanagedCallersOnly]
    static void OnMouse(IntPtr window, int button, int action, int mods)
    {
        if (nextMouse != null) nextMouse(window, button, action, mods);
        // After the library's own handler, so its idea of the pointer position is current.
        Queue.Add((MouseKind, button, action, Raylib.GetMousePosition()));
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        Queue.Add((KeyKind, key, action, default));
        if (nextKey != null) nextKey(window, key, scancode, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnChar(IntPtr window, uint codepoint)
    {
        if (System.Text.Rune.IsValid(codepoint)) Queue.Add((CharKind, (int)codepoint, 0, default));
        if (nextChar != null) nextChar(window, codepoint);
    }
}
