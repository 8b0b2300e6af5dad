using System.Collections.Concurrent;
using System.Text;
using Framelink.Platform.Ar.Tracking;
using Microsoft.Extensions.Logging.Abstractions;
using Xunit.Abstractions;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// How well the tracker finds posters in camera images it has never been tuned on. Posters 11 and
/// 12 were looked at while the tracker's settings were first chosen; the held-out posters were not
/// then (the 300s were added after that), and are reported apart. The 200s and 300s were seen when
/// the frame search was later made cheaper; the 400s were added after that change. Prints the
/// table of detection rates per condition.
/// </summary>
[Collection(ArCollection.Name)]
public sealed class TrackerAccuracyTests(ITestOutputHelper output) : IClassFixture<ArFixture>
{
    private static readonly int[] TuningPosters = [11, 12];
    private static readonly int[] HeldOutPosters = [201, 202, 203, 301, 302, 303, 401, 402, 403];

    /// <summary>A detection further than this from the truth is a false one, not an inaccurate one.</summary>
    private const double FalseDetection = 10;

    [Fact]
    public void Claimed_conditions_are_detected_within_three_pixels_and_nothing_false_is_reported()
    {
        var fixture = new ArFixture();
        var results = new ConcurrentBag<(string Condition, int Seed, bool Found, double Error)>();
        var settings = new TrackerSettings();
        Parallel.ForEach(TuningPosters.Concat(HeldOutPosters), seed =>
        {
            var path = fixture.WritePoster(seed);
            using var scene = new AccuracyCases.Scene(seed, path);
            using var pipeline = new ImageTrackingPipeline(settings, NullLogger.Instance);
            var definition = new ImageTargetDefinition(path, $"poster {seed}", 0.7f);
            pipeline.AddPending(1, definition);
            pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, NullLogger.Instance));
            for (int c = 0; c < AccuracyCases.All.Count; c++)
            {
                var condition = AccuracyCases.All[c];
                var random = new Random(seed * 1009 + c * 31);
                for (int i = 0; i < AccuracyCases.CasesPerCondition; i++)
                {
                    var testCase = condition.Make(scene, random);
                    pipeline.Reset();
                    var seen = pipeline.Process(testCase.Frame).Targets[0];
                    bool found = seen.Status == TargetStatus.Tracked;
                    results.Add((condition.Name, seed, found, found ? ArFixture.MaxCornerError(seen.ImageCorners, testCase.TrueCorners) : double.NaN));
                }
            }
        });
        fixture.Dispose();

        var table = new StringBuilder();
        table.AppendLine("| condition | claimed | found, tuning posters | found, held-out posters | worst corner error, tuning / held-out (px) | mean corner error (px) |");
        table.AppendLine("|---|---|---|---|---|---|");
        var failures = new List<string>();
        foreach (var condition in AccuracyCases.All)
        {
            var rows = results.Where(r => r.Condition == condition.Name).ToList();
            var tuning = rows.Where(r => TuningPosters.Contains(r.Seed)).ToList();
            var heldOut = rows.Where(r => HeldOutPosters.Contains(r.Seed)).ToList();
            var found = rows.Where(r => r.Found).ToList();
            double worst = found.Count > 0 ? found.Max(r => r.Error) : double.NaN;
            double mean = found.Count > 0 ? found.Average(r => r.Error) : double.NaN;
            table.AppendLine($"| {condition.Name} | {(condition.Claimed ? "yes" : "no")} | {Rate(tuning)} | {Rate(heldOut)} | {Worst(tuning):F2} / {Worst(heldOut):F2} | {mean:F2} |");
            // A case without the poster in view has no true corners, so any detection in it is infinitely off.
            if (found.Any(r => r.Error > FalseDetection))
                failures.Add($"{condition.Name}: a false detection ({worst:F1} px off)");
            if (!condition.Claimed)
                continue;
            if (found.Any(r => r.Error > 3))
                failures.Add($"{condition.Name}: corners {worst:F2} px off the truth");
            if (found.Count < rows.Count * 0.9)
                failures.Add($"{condition.Name}: found in only {found.Count} of {rows.Count}");
        }
        int claimedFound = results.Count(r => r.Found && AccuracyCases.All.First(c => c.Name == r.Condition).Claimed);
        table.AppendLine();
        table.AppendLine($"{results.Count} cases at 640 × 480, {AccuracyCases.CasesPerCondition} per condition and poster; {claimedFound} found in claimed conditions.");
        output.WriteLine(table.ToString());
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n\n" + table);
    }

    private static double Worst(IEnumerable<(string, int, bool Found, double Error)> rows) =>
        rows.Where(r => r.Found).Select(r => r.Error).DefaultIfEmpty(double.NaN).Max();

    private static string Rate(IReadOnlyCollection<(string, int, bool Found, double)> rows) =>
        $"{rows.Count(r => r.Found)}/{rows.Count}";
}
