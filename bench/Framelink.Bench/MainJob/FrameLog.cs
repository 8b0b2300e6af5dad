using Framelink.Platform.Scene;

namespace Framelink.Bench.MainJob;

/// <summary>
/// The soak's frames: each frame's time from when it was due to when it was shown and the app's own work in it (the
/// frame loop alone), tagged with what the soak was doing. A frame whose work is over budget keeps
/// its breakdown (phases, slowest pieces, the collector's pause); <c>FRAMELINK_SOAK_FRAMES=1</c>
/// prints each as it happens, and the end of the run sums them by what the soak was doing.
/// </summary>
sealed class FrameLog(FrameStages stages, bool print)
{
    public const double BudgetMs = 1000.0 / 60;
    readonly Dictionary<string, (int Count, double Worst, Dictionary<string, int> Causes)> slow = new();
    readonly Dictionary<string, (List<double> Render, List<double> Own, List<double> Shown)> byDoing = new();

    /// <summary>What the soak is doing now (the tag of the frames that follow).</summary>
    public string Doing { get; set; } = "starting";

    public void Add(double frameMs, double workMs)
    {
        if (!byDoing.TryGetValue(Doing, out var all)) byDoing[Doing] = all = ([], [], []);
        double own = OwnMs(stages);
        all.Render.Add(workMs - own);
        all.Own.Add(own);
        all.Shown.Add(frameMs);
        if (workMs <= BudgetMs) return;
        // The phase that took most, and within it the slowest piece; a collection in the frame is named first.
        int top = 0;
        for (int i = 1; i < FrameStages.Names.Length; i++)
            if (stages.Ms(i) > stages.Ms(top)) top = i;
        string cause = stages.GcPauseMs > BudgetMs / 4
            ? $"GC pause ({(stages.FullCollections > 0 ? "full" : "young")})"
            : FrameStages.Names[top] + (stages.Slowest(top) is { } p && p.Ms > stages.Ms(top) / 2 ? ": " + p.Name : "");
        var entry = slow.GetValueOrDefault(Doing, (0, 0, new Dictionary<string, int>()));
        entry.Causes[cause] = entry.Causes.GetValueOrDefault(cause) + 1;
        slow[Doing] = (entry.Count + 1, Math.Max(entry.Worst, workMs), entry.Causes);
        if (!print) return;
        var phases = string.Join(", ", Enumerable.Range(0, FrameStages.Names.Length).Where(i => stages.Ms(i) >= 0.5)
            .Select(i => $"{FrameStages.Names[i]} {stages.Ms(i):0.0}" + (stages.Slowest(i) is { } s && s.Ms >= 0.5 ? $" ({s.Name} {s.Ms:0.0})" : "")));
        Console.WriteLine($"  slow frame, {Doing}: work {workMs:0.0} ms, due to shown {frameMs:0.0} ms; {phases}; GC pause {stages.GcPauseMs:0.0} ms ({stages.Collections} collections, {stages.FullCollections} full)");
    }

    /// <summary>The frames whose work was over budget, by what the soak was doing, with their causes.</summary>
    public IEnumerable<string> Summary() => slow.OrderByDescending(s => s.Value.Count).Select(s =>
        $"  {s.Key}: {s.Value.Count} frames, worst {s.Value.Worst:0.0} ms; " +
        string.Join(", ", s.Value.Causes.OrderByDescending(c => c.Value).Take(4).Select(c => $"{c.Key} ×{c.Value}")));

    /// <summary>The renderer's drawing, the app's own work and the frame time (due to shown) per frame, by what the soak was doing (content by its kind).</summary>
    public IEnumerable<string> ByDoing() => byDoing.OrderBy(d => d.Key).Select(d =>
        $"  {d.Key}: {d.Value.Own.Count} frames; drawing median {Q(d.Value.Render, 0.5):0.0}, p99 {Q(d.Value.Render, 0.99):0.0} ms, over budget {Over(d.Value.Render):0.0}%; " +
        $"due to shown median {Q(d.Value.Shown, 0.5):0.0}, p99 {Q(d.Value.Shown, 0.99):0.0} ms, over budget {Over(d.Value.Shown):0.0}%; own work median {Q(d.Value.Own, 0.5):0.0}, p99 {Q(d.Value.Own, 0.99):0.0}, worst {d.Value.Own.Max():0.0} ms");

    static double Over(List<double> values) => 100.0 * values.Count(v => v > BudgetMs) / values.Count;

    static double Q(List<double> values, double q)
    {
        var sorted = values.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }

    /// <summary>
    /// The latest frame's work without the renderer's drawing and presenting (what this machine's
    /// rasterizer costs, not the app; the headless host presents nothing, the window copies the
    /// frame to the window and swaps); a collector's pause is the app's even when it fell in the drawing.
    /// </summary>
    public static double OwnMs(FrameStages stages) =>
        stages.TotalMs - Math.Max(0, stages.Ms(FrameStages.Render) + stages.Ms(FrameStages.Present) - stages.GcPauseMs);

    /// <summary>Median, p99, worst and the share over budget of a set of frame times.</summary>
    public static string Figures(IEnumerable<double> frames)
    {
        var all = frames.Order().ToList();
        if (all.Count == 0) return "no frames";
        double P(double q) => all[Math.Min(all.Count - 1, (int)(q * all.Count))];
        return $"median {P(0.5):0.0}, p99 {P(0.99):0.0}, worst {all[^1]:0.0} ms, over budget {100.0 * all.Count(f => f > BudgetMs) / all.Count:0.00}%, over 25 ms {100.0 * all.Count(f => f > 25) / all.Count:0.00}%";
    }
}
