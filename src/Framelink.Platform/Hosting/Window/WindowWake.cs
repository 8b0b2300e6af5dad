using System.Runtime.InteropServices;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Lets the main thread sleep between frames that show nothing new: <see cref="Wait"/> blocks on
/// the display connection until a window event arrives, <see cref="Wake"/> is called (from any
/// thread: a result posted to the main thread) or the time is up, and then takes the events
/// through the library's own poll, so its per-frame input bookkeeping runs as in any frame. No
/// thread is woken to end a wait that times out. It also reports when the window system asks
/// for the window to be drawn again (<see cref="TakeDamage"/>: uncovered, restored), so a frame
/// that did not change is presented only then. Like <see cref="WindowEvents"/>, the windowing
/// functions are found by name in the library's symbol table; without them the wait is a plain
/// sleep and damage is assumed once a second.
/// </summary>
static unsafe class WindowWake
{
    // Written by Wake, read by Wait; made once and kept for the process, so a late wake never
    // reaches a closed descriptor.
    static readonly int WakeFd = eventfd(0, EfdNonBlock | EfdCloexec);
    static delegate* unmanaged<IntPtr, void> nextRefresh;
    static IntPtr display;
    static int displayFd = -1;
    const int EfdNonBlock = 0x800, EfdCloexec = 0x80000, PollIn = 1, QueuedAlready = 0;
    static volatile bool damaged;

    /// <summary>Whether waits can be woken and damage is reported by the window system.</summary>
    public static bool Installed { get; private set; }

    /// <summary>Hooks the open window; a failure leaves <see cref="Installed"/> false.</summary>
    public static void Install()
    {
        try
        {
            var at = WindowLibrarySymbols.Find("glfwGetCurrentContext", "glfwGetX11Display", "glfwSetWindowRefreshCallback");
            var window = ((delegate* unmanaged<IntPtr>)at("glfwGetCurrentContext"))();
            if (window == IntPtr.Zero) throw new InvalidOperationException("no window is current");
            nextRefresh = (delegate* unmanaged<IntPtr, void>)((delegate* unmanaged<IntPtr, IntPtr, IntPtr>)at("glfwSetWindowRefreshCallback"))(
                window, (IntPtr)(delegate* unmanaged<IntPtr, void>)&OnRefresh);
            var x = ((delegate* unmanaged<IntPtr>)at("glfwGetX11Display"))();
            if (x == IntPtr.Zero) throw new InvalidOperationException("the window is not on an X display");
            if (WakeFd < 0) throw new InvalidOperationException("no event descriptor for wakes");
            display = x;
            displayFd = XConnectionNumber(x);
            Installed = true;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or DllNotFoundException or EntryPointNotFoundException or InvalidDataException or UnauthorizedAccessException)
        {
            Installed = false;
        }
    }

    /// <summary>Before the window closes: wakes from other threads no longer reach the library.</summary>
    public static void Uninstall()
    {
        Installed = false;
        display = IntPtr.Zero;
        displayFd = -1;
    }

    /// <summary>Thread-safe: ends the main thread's <see cref="Wait"/> now (or makes the next one return at once).</summary>
    public static void Wake()
    {
        if (WakeFd < 0) return;
        ulong one = 1;
        _ = write(WakeFd, &one, sizeof(ulong));
    }

    /// <summary>Main thread: takes the window's events, waiting up to <paramref name="seconds"/> for one (or a wake).</summary>
    public static void Wait(double seconds)
    {
        if (!Installed)
        {
            Raylib.PollInputEvents();
            if (seconds > 0) Thread.Sleep(TimeSpan.FromSeconds(seconds));
            return;
        }
        // Events the display library already read off the connection would not wake the poll.
        if (seconds > 0 && XEventsQueued(display, QueuedAlready) == 0)
        {
            var fds = stackalloc PollFd[2];
            fds[0] = new PollFd { Fd = displayFd, Events = PollIn, Revents = 0 };
            fds[1] = new PollFd { Fd = WakeFd, Events = PollIn, Revents = 0 };
            _ = poll(fds, 2, (int)Math.Ceiling(seconds * 1000));
            if (fds[1].Revents != 0)
            {
                ulong count;
                _ = read(WakeFd, &count, sizeof(ulong));
            }
        }
        Raylib.PollInputEvents();
    }

    /// <summary>Whether the window system asked for the window to be drawn since the last call.</summary>
    public static bool TakeDamage()
    {
        bool was = damaged;
        damaged = false;
        return was;
    }

    [UnmanagedCallersOnly]
    static void OnRefresh(IntPtr window)
    {
        damaged = true;
        if (nextRefresh != null) nextRefresh(window);
    }

    struct PollFd
    {
        public int Fd;
        public short Events;
        public short Revents;
    }

    [DllImport("libc")]
    static extern int eventfd(uint initial, int flags);

    [DllImport("libc")]
    static extern int poll(PollFd* fds, nuint count, int timeoutMs);

    [DllImport("libc")]
    static extern nint read(int fd, void* buffer, nuint count);

    [DllImport("libc")]
    static extern nint write(int fd, void* buffer, nuint count);

    [DllImport("libX11.so.6")]
    static extern int XConnectionNumber(IntPtr display);

    [DllImport("libX11.so.6")]
    static extern int XEventsQueued(IntPtr display, int mode);
}
