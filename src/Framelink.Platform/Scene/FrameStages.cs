using System.Diagnostics;
using Framelink.Platform.Routines;

namespace Framelink.Platform.Scene;

/// <summary>
/// Where a frame's time went, phase by phase, for finding slow frames (benchmarks and traces; the
/// frame loop fills it only when one is set on <see cref="FrameLoop.Stages"/>). Holds the latest
/// frame only and allocates nothing per frame: a reader copies what it keeps. Each phase also
/// names its slowest single piece (a posted action, a component's tick or interface pass, a routine's
/// step), and the frame counts the collector's pause and collections that fell within it.
/// </summary>
public sealed class FrameStages
{
    /// <summary>The phases in frame order, as <see cref="Ms"/> indexes them.</summary>
    public static readonly string[] Names = ["posted", "input", "starts", "update", "routines", "tweens", "layout", "render", "end of frame", "present", "destructions"];

    public const int Posted = 0, Input = 1, Starts = 2, Update = 3, Routines = 4, Tweens = 5, Layout = 6, Render = 7, EndOfFrame = 8, Present = 9, Destructions = 10;

    readonly long[] ticks = new long[Names.Length];
    readonly object?[] slowest = new object?[Names.Length];
    readonly long[] slowestTicks = new long[Names.Length];
    long phaseStart, frameStart;
    TimeSpan pauseAtStart;
    int gen0AtStart, gen2AtStart;

    /// <summary>Milliseconds of the latest frame per phase (see <see cref="Names"/>).</summary>
    public double Ms(int phase) => Stopwatch.GetElapsedTime(0, ticks[phase]).TotalMilliseconds;

    /// <summary>The latest frame's whole time in milliseconds.</summary>
    public double TotalMs { get; private set; }

    /// <summary>Milliseconds the collector paused the process during the latest frame.</summary>
    public double GcPauseMs { get; private set; }

    /// <summary>Collections (any generation, and full ones) that ran during the latest frame.</summary>
    public int Collections { get; private set; }
    public int FullCollections { get; private set; }

    /// <summary>The slowest single piece of a phase in the latest frame and its milliseconds; null when the phase ran none.</summary>
    public (string Name, double Ms)? Slowest(int phase) =>
        slowest[phase] is { } s ? (Describe(s), Stopwatch.GetElapsedTime(0, slowestTicks[phase]).TotalMilliseconds) : null;

    internal void Begin()
    {
        Array.Clear(ticks);
        Array.Clear(slowest);
        Array.Clear(slowestTicks);
        pauseAtStart = GC.GetTotalPauseDuration();
        gen0AtStart = GC.CollectionCount(0);
        gen2AtStart = GC.CollectionCount(2);
        frameStart = phaseStart = Stopwatch.GetTimestamp();
    }

    /// <summary>Ends <paramref name="phase"/> now (its time runs from the previous mark).</summary>
    internal void Mark(int phase)
    {
        long now = Stopwatch.GetTimestamp();
        ticks[phase] += now - phaseStart;
        phaseStart = now;
    }

    /// <summary>One piece of <paramref name="phase"/> took the time from <paramref name="since"/> until now.</summary>
    internal void Piece(int phase, object source, long since)
    {
        long took = Stopwatch.GetTimestamp() - since;
        if (took <= slowestTicks[phase]) return;
        slowestTicks[phase] = took;
        slowest[phase] = source;
    }

    internal void End()
    {
        TotalMs = Stopwatch.GetElapsedTime(frameStart).TotalMilliseconds;
        GcPauseMs = (GC.GetTotalPauseDuration() - pauseAtStart).TotalMilliseconds;
        Collections = GC.CollectionCount(0) - gen0AtStart;
        FullCollections = GC.CollectionCount(2) - gen2AtStart;
    }

    static string Describe(object source) => source switch
    {
        Delegate d => $"{Short(d.Method.DeclaringType)}.{d.Method.Name}",
        Component c => $"{Short(c.GetType())} on {c.Node?.Name}",
        Routine r => $"{r.Describe()} of {(r.Owner is null ? "the scene" : Short(r.Owner.GetType()))}",
        _ => source.ToString() ?? "?",
    };

    static string Short(Type? t) => t is null ? "?" : t.DeclaringType is { } outer && t.Name.StartsWith('<') ? outer.Name + "." + t.Name : t.Name;
}
