namespace Framelink.Platform.Native;

/// <summary>
/// Gives back what content left behind once it is gone: pictures, clips, downloads and a video's
/// frames are large objects only a full collection frees, and an app that keeps scanning makes few
/// of those, so they pile up; what native code freed sits in the C allocator. A moment after the
/// last <see cref="Request"/>, a full collection runs in the background and the allocator's free
/// pages go back to the system. Requests coming together settle once.
/// </summary>
public static class MemorySettle
{
    /// <summary>How long after the last request the settling runs.</summary>
    public static readonly TimeSpan Delay = TimeSpan.FromSeconds(2);

    static readonly Lock Gate = new();
    static long requested;
    static bool pending;

    /// <summary>How many times memory was settled so far (for tests and benchmarks).</summary>
    public static int Settled { get; private set; }

    /// <summary>Asks for a settling after <see cref="Delay"/>; any thread.</summary>
    public static void Request()
    {
        lock (Gate)
        {
            requested = Environment.TickCount64;
            if (pending) return;
            pending = true;
        }
        BackgroundWork.Wait("Memory settle", RunAsync);
    }

    static async Task RunAsync(CancellationToken stop)
    {
        try
        {
            while (true)
            {
                long wait;
                lock (Gate) wait = requested + (long)Delay.TotalMilliseconds - Environment.TickCount64;
                if (wait <= 0) break;
                await Task.Delay(TimeSpan.FromMilliseconds(wait), stop);
            }
        }
        catch (OperationCanceledException)
        {
            // The app is ending: nothing to give back.
            lock (Gate) pending = false;
            return;
        }
        lock (Gate) pending = false;
        Now();
        lock (Gate) Settled++;
    }

    /// <summary>Settles at once, on the calling thread: a background full collection, then the allocator's free pages back.</summary>
    public static void Now()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: false);
        NativeHeap.Trim();
    }
}
