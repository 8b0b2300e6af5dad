using System.Collections.Concurrent;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Threading;

/// <summary>
/// The one owner of the platform's background work. Three kinds, each named and counted while
/// it runs:
/// <list type="bullet">
/// <item><see cref="StartLoop"/>: a thread of its own for work that runs until stopped (a
/// camera's capture, the tracker, an encoder, a decoder);</item>
/// <item><see cref="Queue{T}"/>: jobs run one after another on a long-lived named worker of a
/// priority (media decoding, thumbnails), which costs the caller next to nothing;</item>
/// <item><see cref="Run{T}"/> and <see cref="Wait"/>: computation on the thread pool, and
/// asynchronous work that mostly waits (network, files).</item>
/// </list>
/// Results come back to the main thread only through a scene's <see cref="MainThreadDispatcher"/>
/// (<see cref="ThenOnMainThread{T}"/>). <see cref="StopAll"/> stops the loops and queues when the
/// app exits.
/// </summary>
public static class BackgroundWork
{
    static readonly ConcurrentDictionary<long, Entry> Tracked = new();
    static readonly ConcurrentDictionary<(string Name, ThreadPriority Priority), BlockingCollection<Action>> Workers = new();
    static long nextId;
    const string LoopStarter = "Loop start";

    sealed record Entry(string Name, Action? Stop, Task Done);

    /// <summary>How many pieces of background work run or wait to run now.</summary>
    public static int Count => Tracked.Count;

    /// <summary>The names of the background work that runs or waits to run now, sorted.</summary>
    public static IReadOnlyList<string> Running => Tracked.Values.Select(e => e.Name).Order(StringComparer.Ordinal).ToArray();

    /// <summary>
    /// Runs <paramref name="body"/> on a new background thread named <paramref name="name"/> until
    /// it returns. The thread is started by a worker of its own, so the caller (often the main
    /// thread) never waits for it to come up. <paramref name="stop"/> asks the body to return; it is what
    /// <see cref="StopAll"/> calls.
    /// </summary>
    public static BackgroundLoop StartLoop(string name, Action body, ThreadPriority priority = ThreadPriority.Normal, Action? stop = null)
    {
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        long id = Add(name, stop, done.Task);
        var thread = new Thread(() =>
        {
            try
            {
                ThreadNice.Apply(priority);
                body();
            }
            finally
            {
                Tracked.TryRemove(id, out _);
                done.TrySetResult();
            }
        })
        {
            IsBackground = true,
            Name = name,
            Priority = priority,
        };
        // Starting a thread blocks until it runs, which a collection in progress can stretch over a
        // frame; a worker of its own starts it, so neither the caller nor a busy pool delays it.
        try { QueueOf(LoopStarter, ThreadPriority.Normal).Add(thread.Start); }
        catch (InvalidOperationException) { thread.Start(); } // the starter closed in this moment (StopAll)
        return new BackgroundLoop(name, done.Task);
    }

    /// <summary>
    /// Runs <paramref name="job"/> on the long-lived worker <paramref name="worker"/> of
    /// <paramref name="priority"/> (its thread is named "worker (priority)"), after the jobs queued
    /// there before it. The task completes with the job's result or its exception, off the worker.
    /// </summary>
    public static Task<T> Queue<T>(string worker, ThreadPriority priority, Func<T> job)
    {
        var done = new TaskCompletionSource<T>(TaskCreationOptions.RunContinuationsAsynchronously);
        long id = Add(worker, null, done.Task);
        void Job()
        {
            try { done.TrySetResult(job()); }
            catch (Exception e) { done.TrySetException(e); }
            finally { Tracked.TryRemove(id, out _); }
        }
        try
        {
            QueueOf(worker, priority).Add(Job);
        }
        catch (InvalidOperationException)
        {
            // Queued in the moment StopAll closed this worker.
            Tracked.TryRemove(id, out _);
            done.TrySetException(new ObjectDisposedException(nameof(BackgroundWork), "Background work has stopped: the app is closing."));
        }
        return done.Task;
    }

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted under <paramref name="name"/>.</summary>
    public static Task<T> Run<T>(string name, Func<T> work) => Track(name, Task.Run(work));

    /// <summary>Runs <paramref name="work"/> on the thread pool, counted under <paramref name="name"/>.</summary>
    public static Task Run(string name, Action work) => Track(name, Task.Run(work));

    /// <summary>Starts asynchronous work that mostly waits (a request, a file write) on the thread pool, counted under <paramref name="name"/>.</summary>
    public static Task Wait(string name, Func<Task> work) => Track(name, Task.Run(work));

    /// <inheritdoc cref="Wait(string, Func{Task})"/>
    public static Task<T> Wait<T>(string name, Func<Task<T>> work) => Track(name, Task.Run(work));

    /// <summary>Waiting work that <see cref="StopAll"/> stops through its token (a delay nobody needs to sit out at exit).</summary>
    public static Task Wait(string name, Func<CancellationToken, Task> work)
    {
        var stop = new CancellationTokenSource();
        var task = Task.Run(() => work(stop.Token));
        long id = Add(name, stop.Cancel, task);
        task.ContinueWith(_ =>
        {
            Tracked.TryRemove(id, out Entry? _);
            stop.Dispose();
        }, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>
    /// Hands the finished task to <paramref name="onMainThread"/> on the main thread, through the
    /// dispatcher: the one way background results reach the scene.
    /// </summary>
    public static void ThenOnMainThread<T>(this Task<T> task, MainThreadDispatcher dispatcher, Action<Task<T>> onMainThread) =>
        task.ContinueWith(t => dispatcher.Post(() => onMainThread(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <inheritdoc cref="ThenOnMainThread{T}"/>
    public static void ThenOnMainThread(this Task task, MainThreadDispatcher dispatcher, Action<Task> onMainThread) =>
        task.ContinueWith(t => dispatcher.Post(() => onMainThread(t)), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

    /// <summary>
    /// When the app exits: asks every loop to stop, lets the queued jobs finish, and waits up to
    /// <paramref name="limit"/> for all background work to end. Answers the names still running.
    /// </summary>
    public static IReadOnlyList<string> StopAll(TimeSpan limit)
    {
        foreach (var entry in Tracked.Values)
        {
            try { entry.Stop?.Invoke(); }
            catch (ObjectDisposedException) { }
        }
        // Queued jobs still run; a job queued after this starts a fresh worker.
        foreach (var key in Workers.Keys)
            if (Workers.TryRemove(key, out var queue)) queue.CompleteAdding();
        var pending = Tracked.Values.Select(e => e.Done).ToArray();
        try { Task.WaitAll(pending, limit); }
        catch (AggregateException) { } // a failed job was its owner's to report
        return Running;
    }

    static long Add(string name, Action? stop, Task done)
    {
        long id = Interlocked.Increment(ref nextId);
        Tracked[id] = new Entry(name, stop, done);
        return id;
    }

    static Task<T> Track<T>(string name, Task<T> task)
    {
        Track(name, (Task)task);
        return task;
    }

    static Task Track(string name, Task task)
    {
        long id = Add(name, null, task);
        task.ContinueWith(_ => Tracked.TryRemove(id, out Entry? _), CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    static BlockingCollection<Action> QueueOf(string worker, ThreadPriority priority) => Workers.GetOrAdd((worker, priority), key =>
    {
        var queue = new BlockingCollection<Action>();
        var thread = new Thread(() =>
        {
            ThreadNice.Apply(key.Priority);
            foreach (var job in queue.GetConsumingEnumerable())
                job();
        })
        {
            IsBackground = true,
            Priority = key.Priority,
            Name = $"{key.Name} ({key.Priority})",
        };
        thread.Start();
        return queue;
    });
}
