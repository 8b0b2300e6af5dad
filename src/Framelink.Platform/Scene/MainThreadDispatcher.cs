using System.Collections.Concurrent;

namespace Framelink.Platform.Scene;

/// <summary>
/// The single hand-off from worker threads to the main thread. Workers <see cref="Post"/> an
/// action; the frame loop runs every posted action at the start of the next frame, in order.
/// </summary>
public sealed class MainThreadDispatcher
{
    readonly ConcurrentQueue<Action> queue = new();

    /// <summary>Thread-safe. The action runs on the main thread at the start of a frame.</summary>
    public void Post(Action action)
    {
        queue.Enqueue(action);
        Posted?.Invoke();
    }

    /// <summary>Called on the posting thread after each post: a host sleeping between frames wakes.</summary>
    public Action? Posted { get; set; }

    /// <summary>Main thread only: runs what was posted before this call (actions posted while draining wait a frame).</summary>
    internal void Drain(SceneErrors errors, FrameStages? stages = null)
    {
        int n = queue.Count;
        for (int i = 0; i < n && queue.TryDequeue(out var a); i++)
        {
            long since = stages is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            try { a(); }
            catch (Exception e) { errors.Report(e, "A posted action"); }
            stages?.Piece(FrameStages.Posted, a, since);
        }
    }

    public int Pending => queue.Count;
}
