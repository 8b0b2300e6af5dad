using System.Runtime.InteropServices;

namespace Framelink.Platform.Native;

/// <summary>
/// The C allocator's side of the process. The C library keeps freed memory for the next allocation
/// rather than giving it back; after a burst (start-up, a camera stopping) that is pages of
/// pictures and caches nobody will ask for again, still counted as the app's own.
/// </summary>
public static class NativeHeap
{
    /// <summary>
    /// Hands the allocator's free pages back to the system; true when any were. Any thread. Does
    /// nothing (false) where the C library has no such call.
    /// </summary>
    public static bool Trim()
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return malloc_trim(0) != 0;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            // Not the GNU C library (musl has no malloc_trim): nothing to hand back this way.
            return false;
        }
    }

    /// <summary>
    /// Caps how many allocation arenas the C library makes, for threads made from now on. Left
    /// alone it makes one per thread up to eight per core; every player's decoder threads then
    /// get fresh arenas, and what they free stays spread over them, counted as the app's own long
    /// after the video ends. The C library settles its limit for good once the process has more
    /// than eight arenas, so this counts only when asked first thing in the process. False where
    /// the C library has no such setting.
    /// </summary>
    public static bool LimitArenas(int arenas)
    {
        if (!OperatingSystem.IsLinux())
            return false;
        try
        {
            return mallopt(ArenaMax, arenas) == 1;
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return false;
        }
    }

    // M_ARENA_MAX in malloc.h.
    private const int ArenaMax = -8;

    [DllImport("libc", EntryPoint = "mallopt")]
    private static extern int mallopt(int param, int value);

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
