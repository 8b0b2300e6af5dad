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

    [DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int malloc_trim(nuint pad);
}
