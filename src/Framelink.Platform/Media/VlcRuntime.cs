using System.Diagnostics;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Framelink.Platform.Media;

/// <summary>
/// The one LibVLC instance of the process, made on first use. Pictures and sound reach the app
/// through the players' callbacks, so LibVLC opens no window and no sound device of its own.
/// </summary>
internal static partial class VlcRuntime
{
    private static readonly Lazy<LibVLC> Shared = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static LibVLC Instance => Shared.Value;

    private const string Worker = "Video control";

    /// <summary>
    /// Runs <paramref name="job"/> on the video worker, one job at a time in order: opening,
    /// stopping and releasing players block, so they never run on the caller's thread.
    /// </summary>
    public static void Post(Action job) => BackgroundWork.Queue(Worker, ThreadPriority.Normal, () =>
    {
        try { job(); }
        catch (Exception e) { Console.Error.WriteLine($"{Worker}: {e}"); }
        return true;
    });

    private static LibVLC Create()
    {
        Core.Initialize();
        return new LibVLC(
            "--quiet",
            "--no-video-title-show",
            "--no-osd",
            "--no-spu",
            "--no-stats",
            "--no-lua",
            "--no-xlib",
            "--aout=amem");
    }

    /// <summary>
    /// LibVLC's clock in microseconds, the clock its sample and picture times are on: the
    /// monotonic clock, which the stopwatch reads too (without loading LibVLC).
    /// </summary>
    public static long Clock() => Stopwatch.GetTimestamp() / (Stopwatch.Frequency / 1_000_000);

    /// <summary>LibVLC's own reading of its clock, to check <see cref="Clock"/> against.</summary>
    internal static long NativeClock() => ClockNative();

    [LibraryImport("libvlc", EntryPoint = "libvlc_clock")]
    private static partial long ClockNative();
}
