using System.Runtime.InteropServices;

namespace Framelink.Platform.Threading;

/// <summary>
/// Gives a background thread its priority on Linux, where the runtime's thread priorities have no
/// effect for an unprivileged process: the thread's nice value is raised (never lowered, which
/// would need privileges), so on a busy machine background work yields the cores to the main thread.
/// </summary>
internal static partial class ThreadNice
{
    private const int PrioProcess = 0;

    /// <summary>Applies <paramref name="priority"/> to the calling thread; best effort, silent where unsupported.</summary>
    public static void Apply(ThreadPriority priority)
    {
        int nice = priority switch
        {
            ThreadPriority.Lowest => 15,
            ThreadPriority.BelowNormal => 8,
            _ => 0,
        };
        if (nice == 0 || !OperatingSystem.IsLinux())
            return;
        try
        {
            _ = SetPriority(PrioProcess, GetTid(), nice);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [LibraryImport("libc", EntryPoint = "gettid")]
    private static partial int GetTid();

    [LibraryImport("libc", EntryPoint = "setpriority")]
    private static partial int SetPriority(int which, int who, int prio);
}
