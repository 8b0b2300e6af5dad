using System.Collections;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Routines;

/// <summary>
/// Holds every running routine and resumes each in the phase its wait belongs to: after the frame
/// ticks for next-frame, timed, condition and task waits; after drawing for end-of-frame waits.
/// </summary>
public sealed class RoutineRunner
{
    readonly AppClock clock;
    readonly List<Routine> running = new();
    readonly List<Routine> batch = new();

    readonly SceneErrors errors;

    public RoutineRunner(AppClock clock, SceneErrors errors)
    {
        this.clock = clock;
        this.errors = errors;
    }

    public int Count => running.Count;

    /// <summary>How many routines of <paramref name="owner"/> are still running.</summary>
    public int CountOf(Component owner)
    {
        int n = 0;
        foreach (var r in running)
            if (r.IsRunning && r.Owner == owner) n++;
        return n;
    }

    internal Routine Start(IEnumerator steps, Component? owner)
    {
        var r = new Routine(steps, owner);
        running.Add(r);
        Resume(r);
        Prepare(r);
        return r;
    }

    public void StopAll(Component owner)
    {
        foreach (var r in running)
            if (r.Owner == owner) r.Stop();
    }

    /// <summary>Routine phase of the frame: resumes every routine whose wait is over, except end-of-frame waits.</summary>
    internal void RunFramePhase() => RunPhase(endOfFrame: false);

    /// <summary>Set by the frame loop while it measures a frame: each resumed step is timed.</summary>
    internal FrameStages? Stages { get; set; }

    /// <summary>After drawing: resumes routines waiting for the end of the frame.</summary>
    internal void RunEndOfFramePhase() => RunPhase(endOfFrame: true);

    void RunPhase(bool endOfFrame)
    {
        batch.Clear();
        batch.AddRange(running);
        foreach (var r in batch)
        {
            if (!r.IsRunning) continue;
            if (r.Current is EndOfFrameWait != endOfFrame) continue;
            if (!endOfFrame && !IsDue(r)) continue;
            long since = Stages is null ? 0 : System.Diagnostics.Stopwatch.GetTimestamp();
            Resume(r);
            Prepare(r);
            Stages?.Piece(endOfFrame ? FrameStages.EndOfFrame : FrameStages.Routines, r, since);
        }
        foreach (var r in running)
            if (!r.IsRunning) r.Unwind(errors);
        running.RemoveAll(static r => !r.IsRunning);
    }

    // Float time accumulated frame by frame lands a hair short of exact multiples of the step.
    const double TimeEpsilon = 1e-6;

    bool IsDue(Routine r) => r.LastStepFrame < clock.FrameCount && r.Current switch
    {
        SecondsWait s => (s.Real ? clock.RealTime : clock.Time) + TimeEpsilon >= r.WakeTime,
        ConditionWait c => c.Condition(),
        Routine other => !other.IsRunning,
        _ => true,
    };

    void Resume(Routine r)
    {
        r.LastStepFrame = clock.FrameCount;
        try { r.Step(); }
        // A routine's exception ends that routine only.
        catch (Exception e) { errors.Report(e, $"A routine of {r.Owner?.ToString() ?? "the scene"}"); }
    }

    void Prepare(Routine r)
    {
        if (r.IsRunning && r.Current is SecondsWait s)
            r.WakeTime = (s.Real ? clock.RealTime : clock.Time) + s.Duration;
    }
}
