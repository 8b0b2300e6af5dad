using Framelink.Ar;

namespace Framelink.Bench.MainJob;

/// <summary>
/// Times the main job end to end: with a poster already in view, from pressing scan to the
/// content on screen, split into its steps, as ratios of the 2-second attempt period. Each run
/// looks at another demo poster, so the target of the run before is out of view.
/// </summary>
static class ScanTimingRun
{
    public static async Task<int> RunAsync(int rounds)
    {
        await using var stage = await ScanStage.StartAsync();
        stage.Camera.Start();
        var posters = stage.Room.Pictures.Select(p => p.Name).Order(StringComparer.Ordinal).ToArray();
        var results = new List<(string Poster, string Type, double[] Steps, double Total, int Attempts)>();
        for (int round = 0; round < rounds; round++)
            foreach (var poster in posters)
            {
                stage.LookAt(poster);
                // Past the registry's 2-second hold of the run before, which would drop this run's first load.
                stage.Until(() => false, TargetOnTheFly.LoadHold + 0.2);
                if (Measure(stage) is { } r)
                {
                    results.Add((poster, FilesManager.curType ?? "?", r.Timeline.Durations(), r.Timeline.Total, r.Attempts));
                    if (Environment.GetEnvironmentVariable("FRAMELINK_BENCH_VERBOSE") is { Length: > 0 })
                        Console.WriteLine($"{poster}: {string.Join(" ", r.Timeline.Durations().Select(d => d.ToString("0.000")))} attempts {r.Attempts}");
                }
                else Console.WriteLine($"{poster}: no content within 20 s");
                stage.Harness.Release("ScanButton");
                stage.LookAt(poster, yawOffset: 100);
                stage.Until(() => !stage.Ar.Root.ActiveSelf, 5);
            }

        Console.WriteLine($"Scan to content, {results.Count} runs, ratios of the {FilesManager.AttemptPause:0} s attempt period (median over runs):");
        var header = string.Join(" | ", ScanTimeline.Steps.Append("shown").Append("total"));
        Console.WriteLine($"| type | {header} | attempts |");
        Console.WriteLine("|---" + string.Concat(Enumerable.Repeat("|---", ScanTimeline.Steps.Length + 3)) + "|");
        foreach (var group in results.GroupBy(r => r.Type).Append(results.GroupBy(_ => "all").Single()))
        {
            var steps = Enumerable.Range(0, ScanTimeline.Steps.Length + 1).Select(i => Median(group.Select(r => r.Steps[i])));
            var cells = steps.Append(Median(group.Select(r => r.Total))).Select(s => (s / FilesManager.AttemptPause).ToString("0.000"));
            Console.WriteLine($"| {group.Key} | {string.Join(" | ", cells)} | {Median(group.Select(r => (double)r.Attempts)):0} |");
        }
        Console.WriteLine($"Median total: {Median(results.Select(r => r.Total)):0.000} s; slowest: {results.Max(r => r.Total):0.000} s.");
        return 0;
    }

    static (ScanTimeline Timeline, int Attempts)? Measure(ScanStage stage)
    {
        var timeline = new ScanTimeline(stage);
        int attemptsBefore = stage.Ar.Files.AttemptsStarted;
        stage.Resync();
        double pressed = stage.RealSeconds;
        stage.Harness.Hold("ScanButton");
        bool done = stage.Until(() =>
        {
            timeline.Observe(stage, stage.RealSeconds - pressed);
            return timeline.Done;
        }, 20);
        return done ? (timeline, stage.Ar.Files.AttemptsStarted - attemptsBefore) : null;
    }

    static double Median(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? double.NaN : sorted.Length % 2 == 1 ? sorted[sorted.Length / 2] : (sorted[sorted.Length / 2 - 1] + sorted[sorted.Length / 2]) / 2;
    }
}
