/*
 * Checks when routines resume and how they end, using a headless host whose frames are stepped by
 * hand. The first class covers waits, nesting and a routine that throws; the second covers the
 * cleanup of nested iterators that end early. Routines are started on a component, advance only as
 * the host steps, and report through captured variables or a shared log. Assertions therefore come
 * after enough frames have been stepped.
 */
using System.Collections;
using Framelink.Platform.Hosting;
using Framelink.Platform.Routines;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Routines;

public class RoutineTimingTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// The step made here already moves the clock, so tests measure time and frames from a saved
    /// start and not from zero.
    /// </summary>
    static (HeadlessHost host, Owner owner) Make()
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateNode("owner").AddComponent(new Owner());
        host.Step();
        return (host, owner);
    }

    [Fact]
    public void App_seconds_follow_the_time_scale_and_real_seconds_do_not()
    {
        var (host, owner) = Make();
        // At half speed one app second takes two real seconds, hence 1.0 and 2.0 below; running
        // 2.5 seconds leaves room for both.
        host.Scene.Clock.TimeScale = 0.5f;
        double? appDone = null, realDone = null;
        double start = host.Scene.Clock.RealTime;
        owner.StartRoutine(After(Wait.Seconds(1), () => appDone = host.Scene.Clock.RealTime - start));
        owner.StartRoutine(After(Wait.RealSeconds(1), () => realDone = host.Scene.Clock.RealTime - start));
        host.RunSeconds(2.5);
        Assert.Equal(1.0, realDone!.Value, 3);
        Assert.Equal(2.0, appDone!.Value, 3);
    }

    [Fact]
    public void A_wait_of_two_seconds_resumes_exactly_on_the_120th_frame()
    {
        var (host, owner) = Make();
        long startFrame = host.Scene.Clock.FrameCount;
        long? resumed = null;
        owner.StartRoutine(After(Wait.Seconds(2), () => resumed = host.Scene.Clock.FrameCount));
        // Two seconds at 60 frames a second are 120 frames. The ten extra frames let a late resume
        // show up as a wrong number instead of null.
        host.Step(130);
        Assert.Equal(startFrame + 120, resumed);
    }

    [Fact]
    public void Condition_and_task_waits_resume_in_the_first_frame_after_they_hold()
    {
        var (host, owner) = Make();
        bool flag = false, afterFlag = false, afterTask = false;
        var tcs = new TaskCompletionSource();
        owner.StartRoutine(After(Wait.Until(() => flag), () => afterFlag = true));
        owner.StartRoutine(After(Wait.ForTask(tcs.Task), () => afterTask = true));
        host.Step(5);
        Assert.False(afterFlag || afterTask);
        // Both conditions come true between frames, so the single step that follows must be enough
        // to resume both routines.
        flag = true;
        tcs.SetResult();
        host.Step();
        Assert.True(afterFlag && afterTask);
    }

    [Fact]
    public void Nested_iterators_run_to_their_end_before_the_outer_routine_goes_on()
    {
        var (host, owner) = Make();
        var log = new List<string>();
        owner.StartRoutine(Outer(log));
        host.Step(5);
        Assert.Equal(["outer-begin", "inner-1", "inner-2", "outer-end"], log);
    }

    static IEnumerator Outer(List<string> log)
    {
        log.Add("outer-begin");
        // Yielding an iterator hands control to it, and outer-end is logged only after Inner has
        // passed its own one-frame wait.
        yield return Inner(log);
        log.Add("outer-end");
    }

    static IEnumerator Inner(List<string> log)
    {
        log.Add("inner-1");
        yield return null;
        log.Add("inner-2");
    }

    [Fact]
    public void A_failing_routine_ends_alone_and_the_frame_goes_on()
    {
        var (host, owner) = Make();
        int ticks = 0;
        owner.StartRoutine(Failing());
        owner.StartRoutine(Ticking(() => ticks++));
        host.Step(3);
        Assert.True(ticks >= 3);
        // The failed routine has been removed and only the endless Ticking one is left.
        Assert.Equal(1, host.Scene.Routines.Count);
    }

    static IEnumerator Failing()
    {
        yield return null;
        throw new InvalidOperationException("boom");
    }

    static IEnumerator Ticking(Action a)
    {
        while (true) { a(); yield return null; }
    }

    /// <summary>
    /// The callback runs in the same resume that ends the wait, so a clock value read there is the
    /// moment of resumption.
    /// </summary>
    static IEnumerator After(Wait wait, Action then)
    {
        yield return wait;
        then();
    }
}

public class RoutineUnwindingTests
{
    sealed class Owner : Component { }

    /// <summary>
    /// The inner iterator is driven by the routine runner, not by this method, so an exception in
    /// it does not pass through this try by itself. The runner has to unwind this level as well.
    /// </summary>
    static IEnumerator Guarded(List<string> log, IEnumerator inner)
    {
        try { yield return inner; }
        finally { log.Add("outer finally"); }
    }

    static IEnumerator Waiting(List<string> log)
    {
        // The loop has no end of its own, so this finally runs only if the iterator is disposed.
        try { while (true) yield return null; }
        finally { log.Add("inner finally"); }
    }

    static IEnumerator Throwing(List<string> log)
    {
        try
        {
            yield return null;
            throw new InvalidOperationException("step broke");
        }
        finally { log.Add("inner finally"); }
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("destroy")]
    [InlineData("throw")]
    public void A_routine_ended_early_runs_every_pending_finally_innermost_first(string how)
    {
        var host = new HeadlessHost();
        var owner = host.Scene.CreateNode("owner").AddComponent(new Owner());
        host.Step();
        var log = new List<string>();
        var routine = owner.StartRoutine(Guarded(log, how == "throw" ? Throwing(log) : Waiting(log)));
        // These frames bring the routine into the inner iterator, and past its exception in the
        // throw case. The later two give a destroyed node time to go, as destruction takes effect
        // at the end of a frame.
        host.Step(2);
        if (how == "stop") routine.Stop();
        if (how == "destroy") owner.Node.Destroy();
        host.Step(2);
        Assert.False(routine.IsRunning);
        Assert.Equal(["inner finally", "outer finally"], log);
    }
}
