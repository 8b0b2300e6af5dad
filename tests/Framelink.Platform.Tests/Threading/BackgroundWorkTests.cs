/*
 * Exercises BackgroundWork, whose workers are shared by the whole process: named loops, queues
 * with one worker thread per name and priority, single jobs and cancellable waits. Tests hold work
 * open with events, then release it, so that each state they check is certain and not a matter of
 * timing. The StopAll test sits in a separate collection because stopping reaches work that other
 * tests started.
 */
using Framelink.Platform.Hosting;
using Framelink.Platform.Threading;

namespace Framelink.Platform.Tests.Threading;

/// <summary>The owner of background work: loops, queued jobs and the hand-off to the main thread.</summary>
public sealed class BackgroundWorkTests
{
    /// <summary>
    /// Ceiling for each wait, not an expected duration: a stuck worker fails the test instead of
    /// hanging it.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>
    /// Running lists work from the whole process, so a GUID keeps these checks from matching
    /// another test's entry.
    /// </summary>
    static string Unique(string name) => $"{name} {Guid.NewGuid():N}";

    [Fact]
    public void A_loop_runs_on_its_own_named_thread_and_is_counted_until_its_body_returns()
    {
        var name = Unique("Test loop");
        // Keeps the loop body from returning before the running state has been checked.
        using var release = new ManualResetEventSlim();
        string? threadName = null;
        bool background = false;
        var loop = BackgroundWork.StartLoop(name, () =>
        {
            threadName = Thread.CurrentThread.Name;
            background = Thread.CurrentThread.IsBackground;
            release.Wait(Limit);
        });

        // Nothing waits for the thread here, so the loop must be listed by the time StartLoop
        // returns.
        Assert.Contains(name, BackgroundWork.Running);
        Assert.True(loop.IsRunning);
        release.Set();
        // Joining first also makes the locals written by the loop thread safe to read below.
        Assert.True(loop.Join(Limit));
        Assert.False(loop.IsRunning);
        Assert.DoesNotContain(name, BackgroundWork.Running);
        Assert.Equal(name, threadName);
        Assert.True(background);
    }

    [Fact]
    public async Task Queued_jobs_run_in_order_on_one_worker_of_their_priority_and_a_failing_job_does_not_stop_it()
    {
        var worker = Unique("Test queue");
        var order = new List<int>();
        var threads = new HashSet<(string?, ThreadPriority)>();
        // ToArray queues all five jobs at once, in the order 0 to 4; a lazy Select would queue
        // them again on each enumeration.
        var jobs = Enumerable.Range(0, 5).Select(i => BackgroundWork.Queue(worker, ThreadPriority.BelowNormal, () =>
        {
            lock (order)
            {
                order.Add(i);
                threads.Add((Thread.CurrentThread.Name, Thread.CurrentThread.Priority));
            }
            // Thrown after the job has recorded itself, so 2 still appears in the expected order.
            if (i == 2) throw new InvalidOperationException("job 2 fails");
            return i * 10;
        })).ToArray();

        // The exception surfaces through job 2's own task, while job 4 still runs and returns 4 *
        // 10 = 40.
        await Assert.ThrowsAsync<InvalidOperationException>(() => jobs[2].WaitAsync(Limit));
        Assert.Equal(40, await jobs[4].WaitAsync(Limit));
        Assert.Equal([0, 1, 2, 3, 4], order);
        Assert.Equal([($"{worker} (BelowNormal)", ThreadPriority.BelowNormal)], threads);
        Assert.DoesNotContain(worker, BackgroundWork.Running);
    }

    [Fact]
    public async Task A_result_reaches_the_main_thread_through_the_dispatcher_at_the_next_frame()
    {
        var host = new HeadlessHost();
        int? deliveredOn = null;
        string? result = null;
        var work = BackgroundWork.Run(Unique("Test job"), () => "done");
        work.ThenOnMainThread(host.Scene.Dispatcher, t =>
        {
            deliveredOn = Environment.CurrentManagedThreadId;
            result = t.Result;
        });

        await work.WaitAsync(Limit);
        // The end of the job does not prove that its continuation has been posted, so wait for the
        // dispatcher to hold it before stepping.
        Assert.True(SpinWait.SpinUntil(() => host.Scene.Dispatcher.Pending > 0, Limit));
        Assert.Null(result); // nothing is delivered between frames
        // Read after the await, which may resume on another thread: the main thread here is
        // whichever one calls Step.
        int mainThread = Environment.CurrentManagedThreadId;
        host.Step();
        Assert.Equal("done", result);
        Assert.Equal(mainThread, deliveredOn);
    }
}

/// <summary>Stopping everything touches every worker of the process, so it runs apart from other tests.</summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class BackgroundWorkStopTests
{
    [Fact]
    public async Task StopAll_asks_loops_to_stop_lets_queued_jobs_finish_and_later_work_starts_afresh()
    {
        var loopName = $"Stoppable loop {Guid.NewGuid():N}";
        var worker = $"Stopped queue {Guid.NewGuid():N}";
        using var stop = new ManualResetEventSlim();
        // The stop callback sets the event the body waits on, which lets the loop end early when
        // asked.
        var loop = BackgroundWork.StartLoop(loopName, () => stop.Wait(TimeSpan.FromSeconds(30)), stop: stop.Set);
        using var gate = new ManualResetEventSlim();
        // Occupies the queue's only worker until the gate opens, so the second job has to line up
        // behind it.
        var first = BackgroundWork.Queue(worker, ThreadPriority.Normal, () => gate.Wait(TimeSpan.FromSeconds(30)));
        var second = BackgroundWork.Queue(worker, ThreadPriority.Normal, () => 2);
        var waiterName = $"Stoppable wait {Guid.NewGuid():N}";
        // Five minutes is far beyond StopAll's limit, so this wait can end in time only through
        // its token.
        var waiter = BackgroundWork.Wait(waiterName, token => Task.Delay(TimeSpan.FromMinutes(5), token));
        // Must come before StopAll, which blocks this thread while the queued jobs finish.
        gate.Set();

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // Everything stops when asked, so StopAll returns well before its limit, however slow the machine.
        var left = BackgroundWork.StopAll(TimeSpan.FromSeconds(60));

        // The bound lies below the 60 seconds allowed, so a StopAll that used up its limit fails
        // here.
        Assert.True(clock.Elapsed < TimeSpan.FromSeconds(55), $"StopAll took {clock.Elapsed}");
        Assert.DoesNotContain(waiterName, left);
        Assert.True(waiter.IsCanceled);
        Assert.DoesNotContain(loopName, left);
        Assert.DoesNotContain(worker, left);
        Assert.False(loop.IsRunning);
        // Checked without awaiting: the job has to be complete by the time StopAll returns.
        Assert.True(first.IsCompletedSuccessfully);
        Assert.Equal(2, await second);
        // Reuses the stopped worker's name to show that a stop does not close the queue for good.
        Assert.Equal(3, await BackgroundWork.Queue(worker, ThreadPriority.Normal, () => 3).WaitAsync(TimeSpan.FromSeconds(10)));
    }
}
