using Framelink.Platform.Ar.Tracking;
using Xunit.Abstractions;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// How well the tracker finds posters in camera images it has never been tuned on: every
/// condition of <see cref="AccuracyCases"/> on a few posters, a small share of the benchmark's
/// table (`bench/Framelink.Ar.Bench --accuracy` runs many more cases, beside the old tracker).
/// Prints the table of detection rates per condition.
/// </summary>
[Collection(ArCollection.Name)]
public sealed class TrackerAccuracyTests(ITestOutputHelper output) : IClassFixture<ArFixture>
{
    /// <summary>Posters 11 and 12 were looked at while the settings were chosen; the 200s to 400s were held out.</summary>
    private static readonly int[] Posters = [11, 12, 201, 202, 203, 301, 302, 303, 401, 402, 403];

    [Fact]
    public void Claimed_conditions_are_detected_within_three_pixels_and_nothing_false_is_reported()
    {
        var settings = new TrackerSettings();
        var outcomes = AccuracyRun.Run(Posters, AccuracyCases.All, AccuracyCases.CasesPerCondition,
            path => [("ours", new PipelineFinder(path, settings))]);
        var table = AccuracyRun.Table(outcomes, AccuracyCases.All, ["ours"]);
        output.WriteLine(table);
        output.WriteLine($"{outcomes.Count} cases at 640 × 480, {AccuracyCases.CasesPerCondition} per condition and poster.");
        var failures = AccuracyRun.Failures(outcomes, AccuracyCases.All, "ours");
        Assert.True(failures.Count == 0, string.Join("\n", failures) + "\n\n" + table);
    }
}
