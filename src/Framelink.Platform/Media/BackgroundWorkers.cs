using System.Collections.Concurrent;

namespace Framelink.Platform.Media;

/// <summary>
/// One long-lived background thread per priority, each running its jobs in order. Queuing a job
/// costs the caller next to nothing, where starting a thread per job blocks the caller until the
/// new thread runs — which, while a garbage collection is under way, can take a whole frame.
/// </summary>
internal static class BackgroundWorkers
{
    private static readonly ConcurrentDictionary<ThreadPriority, BlockingCollection<Action>> Queues = new();

    /// <summary>Runs <paramref name="job"/> on the worker of <paramref name="priority"/>; the job must not throw.</summary>
    public static void Run(ThreadPriority priority, Action job) => Queues.GetOrAdd(priority, Start).Add(job);

    private static BlockingCollection<Action> Start(ThreadPriority priority)
    {
        var queue = new BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            ThreadNice.Apply(priority);
            foreach (var job in queue.GetConsumingEnumerable())
                job();
        })
        {
            IsBackground = true,
            Priority = priority,
            Name = $"Media decode ({priority})",
        };
        thread.Start();
        return queue;
    }
}
