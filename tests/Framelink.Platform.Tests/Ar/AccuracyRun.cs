using System.Collections.Concurrent;
using System.Numerics;
using System.Text;
using Framelink.Platform.Ar.Camera;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// Runs the accuracy conditions over a set of posters: every case is rendered once and handed to
/// each tracker under comparison, freshly reset, so that they all see the same pixels.
/// </summary>
public static class AccuracyRun
{
    /// <summary>A tracker under test for one poster: the poster's corners in a frame, or null when it is not found.</summary>
    public interface IFinder : IDisposable
    {
        Vector2[]? Find(CameraFrame frame);
    }

    /// <summary>One case's outcome for one tracker; <see cref="Error"/> is the worst corner's distance from the truth (NaN when not found).</summary>
    public sealed record Outcome(string Tracker, string Condition, int Seed, bool Found, double Error);

    /// <summary>A detection further than this from the truth is a false one, not an inaccurate one.</summary>
    public const double FalseDetection = 10;

    /// <param name="makeFinders">For a poster file, the trackers to compare, by name.</param>
    public static IReadOnlyList<Outcome> Run(IReadOnlyList<int> posters, IReadOnlyList<AccuracyCases.Condition> conditions, int casesPerCondition,
        Func<string, IReadOnlyList<(string Name, IFinder Finder)>> makeFinders)
    {
        using var fixture = new ArFixture();
        var outcomes = new ConcurrentBag<Outcome>();
        Parallel.ForEach(posters, seed =>
        {
            var path = fixture.WritePoster(seed);
            var finders = makeFinders(path);
            var scenes = new Dictionary<float, AccuracyCases.Scene>();
            try
            {
                for (int c = 0; c < conditions.Count; c++)
                {
                    var condition = conditions[c];
                    if (!scenes.TryGetValue(condition.PosterWidth, out var scene))
                        scenes[condition.PosterWidth] = scene = new AccuracyCases.Scene(seed, path, condition.PosterWidth);
                    // Seeded by the condition's name, so that adding a row leaves the others' cases as they were.
                    var random = new Random(seed * 1009 + Stable(condition.Name));
                    for (int i = 0; i < casesPerCondition; i++)
                    {
                        var testCase = condition.Make(scene, random);
                        foreach (var (name, finder) in finders)
                        {
                            var corners = finder.Find(testCase.Frame);
                            outcomes.Add(new Outcome(name, condition.Name, seed, corners != null,
                                corners != null ? ArFixture.MaxCornerError(corners, testCase.TrueCorners) : double.NaN));
                        }
                    }
                }
            }
            finally
            {
                foreach (var scene in scenes.Values)
                    scene.Dispose();
                foreach (var (_, finder) in finders)
                    finder.Dispose();
            }
        });
        return [.. outcomes];
    }

    /// <summary>
    /// What a tracker fails of its claims: a claimed condition found in fewer than its share of
    /// cases, a found case of a claimed condition further off than it allows (3 px), or any false detection.
    /// </summary>
    public static List<string> Failures(IReadOnlyList<Outcome> outcomes, IReadOnlyList<AccuracyCases.Condition> conditions, string tracker)
    {
        var failures = new List<string>();
        foreach (var condition in conditions)
        {
            var rows = outcomes.Where(o => o.Tracker == tracker && o.Condition == condition.Name).ToList();
            var found = rows.Where(r => r.Found).ToList();
            double worst = found.Count > 0 ? found.Max(r => r.Error) : double.NaN;
            // A case without the poster in view has no true corners, so any detection in it is infinitely off.
            if (found.Any(r => r.Error > FalseDetection))
                failures.Add($"{condition.Name}: a false detection ({worst:F1} px off)");
            if (!condition.Claimed)
                continue;
            if (found.Any(r => r.Error > condition.MaxError))
                failures.Add($"{condition.Name}: corners {worst:F2} px off the truth");
            if (found.Count < rows.Count * condition.MinFound)
                failures.Add($"{condition.Name}: found in only {found.Count} of {rows.Count}");
        }
        return failures;
    }

    /// <summary>A Markdown table, one row per condition and a column pair per tracker: cases found, and the worst and mean corner error.</summary>
    public static string Table(IReadOnlyList<Outcome> outcomes, IReadOnlyList<AccuracyCases.Condition> conditions, IReadOnlyList<string> trackers)
    {
        var table = new StringBuilder();
        table.Append("| condition | claimed (share found, error) |");
        foreach (var t in trackers)
            table.Append($" found, {t} | worst / mean error, {t} (px) |");
        table.AppendLine();
        table.Append("|---|---|");
        foreach (var _ in trackers)
            table.Append("---|---|");
        table.AppendLine();
        foreach (var condition in conditions)
        {
            table.Append($"| {condition.Name} | {(condition.Claimed ? $"yes ({condition.MinFound:P0}, ≤ {condition.MaxError:F0} px)" : "no")} |");
            foreach (var t in trackers)
            {
                var rows = outcomes.Where(o => o.Tracker == t && o.Condition == condition.Name).ToList();
                var found = rows.Where(r => r.Found).Select(r => r.Error).ToList();
                string worst = found.Count > 0 ? $"{found.Max():F2} / {found.Average():F2}" : "–";
                table.Append($" {found.Count}/{rows.Count} | {worst} |");
            }
            table.AppendLine();
        }
        return table.ToString();
    }

    private static int Stable(string text)
    {
        int hash = 17;
        foreach (char ch in text)
            hash = unchecked(hash * 31 + ch);
        return hash & 0xFFFFF;
    }
}
