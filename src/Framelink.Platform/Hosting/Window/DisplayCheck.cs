using System.Runtime.InteropServices;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Makes sure an X display answers before the window opens: without one the native window
/// library crashes the process instead of failing.
/// </summary>
public static partial class DisplayCheck
{
    public const string NoDisplayMessage = "no display: run under Xvfb (xvfb-run) or use --headless";

    /// <summary>
    /// Connects to the display and returns the connection, to be closed once the window is open:
    /// an X server with no clients left resets, refusing connections for a moment, and the window
    /// would fail to open in that gap.
    /// </summary>
    public static Connection EnsureDisplay()
    {
        if (!OperatingSystem.IsLinux()) return default;
        var display = Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(display)) throw new InvalidOperationException(NoDisplayMessage);
        IntPtr handle;
        try { handle = XOpenDisplay(display); }
        catch (DllNotFoundException)
        {
            throw new InvalidOperationException($"{NoDisplayMessage} (libX11 is missing: install libx11-6)");
        }
        if (handle == IntPtr.Zero)
            throw new InvalidOperationException($"{NoDisplayMessage} (DISPLAY={display} does not answer)");
        return new Connection(handle);
    }

    public readonly struct Connection(IntPtr handle) : IDisposable
    {
        public void Dispose()
        {
            if (handle != IntPtr.Zero) XCloseDisplay(handle);
        }
    }

    [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
    private static partial IntPtr XOpenDisplay(string? name);

    [LibraryImport("libX11.so.6")]
    private static partial int XCloseDisplay(IntPtr display);
}
