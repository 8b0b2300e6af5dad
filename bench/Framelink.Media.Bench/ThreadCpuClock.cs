using System.Runtime.InteropServices;

namespace Framelink.Media.Bench;

/// <summary>
/// CPU time the calling thread has used, from the kernel. Unlike wall time it leaves out the
/// moments the thread waited for a core, so it measures the frame loop's own work even on a
/// machine busy with other processes.
/// </summary>
internal static partial class ThreadCpuClock
{
    private const int ClockThreadCpuTimeId = 3;

    [StructLayout(LayoutKind.Sequential)]
    private struct TimeSpec
    {
        public long Seconds;
        public long Nanoseconds;
    }

    [LibraryImport("libc", EntryPoint = "clock_gettime")]
    private static partial int ClockGetTime(int clock, out TimeSpec time);

    public static double NowMilliseconds() =>
        ClockGetTime(ClockThreadCpuTimeId, out var t) == 0 ? t.Seconds * 1000.0 + t.Nanoseconds / 1e6 : double.NaN;
}
