/*
 * Writes one keysym into a free keycode of the X server's keyboard map and clears it again on
 * disposal. The constructor and Dispose each open their own connection, because the map belongs to
 * the server and the keycode number is all that must be remembered between them. DISPLAY must
 * therefore name the same server at both times.
 */
using System.Runtime.InteropServices;

namespace Framelink.Tests.Support;

/// <summary>
/// Binds a keysym (say, a Cyrillic letter) to an unused keycode of the test display for as long as
/// it lives. The binding must exist before a window opens: the window library reads the keyboard
/// map once, so xdotool's own temporary remapping arrives as nothing.
/// </summary>
public sealed partial class SpareKeycode : IDisposable
{
    readonly int keycode;

    public SpareKeycode(ulong keysym)
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        if (display == IntPtr.Zero) throw new InvalidOperationException("The test display does not answer.");
        try
        {
            XDisplayKeycodes(display, out int min, out int max);
            keycode = FindUnused(display, min, max);
            Change(display, keycode, keysym);
        }
        finally { XCloseDisplay(display); }
    }

    static unsafe int FindUnused(IntPtr display, int min, int max)
    {
        // The map holds perCode keysyms for each keycode in turn, starting at min. With min 8 and
        // perCode 7, keycode 10 owns entries 14 to 20. Xlib allocates the array, so XFree must
        // release it.
        var map = (ulong*)XGetKeyboardMapping(display, (byte)min, max - min + 1, out int perCode);
        try
        {
            for (int code = max; code >= min; code--)
            {
                bool empty = true;
                for (int i = 0; i < perCode; i++) empty &= map[(code - min) * perCode + i] == 0;
                if (empty) return code;
            }
        }
        finally { XFree((IntPtr)map); }
        throw new InvalidOperationException("The test display has no unused keycode.");
    }

    static unsafe void Change(IntPtr display, int code, ulong keysym)
    {
        // The keysym fills both the plain and the Shift position, so Shift does not change what
        // the key types.
        ulong* syms = stackalloc ulong[] { keysym, keysym };
        XChangeKeyboardMapping(display, code, 2, syms, 1);
        // Waits until the server has processed the change, so it is in force when this returns; 0
        // keeps queued events.
        XSync(display, 0);
    }

    public void Dispose()
    {
        var display = XOpenDisplay(Environment.GetEnvironmentVariable("DISPLAY"));
        // The server may already have stopped, and its map went with it.
        if (display == IntPtr.Zero) return;
        // Keysym 0 empties the keycode, so FindUnused can pick it again.
        Change(display, keycode, 0);
        XCloseDisplay(display);
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);

    [LibraryImport("libX11.so.6")]
    private static partial int XDisplayKeycodes(IntPtr display, out int min, out int max);

    [LibraryImport("libX11.so.6")]
    private static partial IntPtr XGetKeyboardMapping(IntPtr display, byte first, int count, out int keysymsPerKeycode);

    [LibraryImport("libX11.so.6")]
    private static unsafe partial int XChangeKeyboardMapping(IntPtr display, int first, int keysymsPerKeycode, ulong* keysyms, int count);

    [LibraryImport("libX11.so.6")]
    private static partial int XSync(IntPtr display, int discard);

    [LibraryImport("libX11.so.6")]
    private static partial int XFree(IntPtr data);
}
