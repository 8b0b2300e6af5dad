/*
 * Compares tracker settings that differ only in CloseSearchFeatures on a chosen set of accuracy
 * conditions. Run gives AccuracyRun one PipelineFinder per variant, each wrapped in a TimedFinder,
 * and joins the accuracy table with the median and 90th percentile call time per variant. The
 * variant name ties it together: it labels the finder, keys its bag of times and names its row of
 * timings.
 */
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Tests.Ar;

namespace Framelink.Ar.Bench;

/// <summary>Development aid: some accuracy conditions run with several settings side by side.</summary>
public static class SettingsSweep
{
    public static string Run(string[] conditionNames, int[] posters, int cases)
    {
        var conditions = AccuracyCases.All.Where(c => conditionNames.Any(n => c.Name.Contains(n, StringComparison.Ordinal))).ToList();
        var baseSettings = new TrackerSettings();
        (string Name, TrackerSettings Settings)[] variants =
        [
            ("default", baseSettings),
            ("close2000", baseSettings with { CloseSearchFeatures = 2000 }),
            ("close3000", baseSettings with { CloseSearchFeatures = 3000 }),
            ("close3500", baseSettings with { CloseSearchFeatures = 3500 }),
            ("close5000", baseSettings with { CloseSearchFeatures = 5000 }),
        ];
        // One bag per variant serves every path the factory below is called with, so a variant's
        // times pool over the posters. The concurrent type allows adds from several threads.
        var times = variants.ToDictionary(v => v.Name, _ => new System.Collections.Concurrent.ConcurrentBag<double>());
        var outcomes = AccuracyRun.Run(posters, conditions, cases,
            path => variants.Select(v => (v.Name, (AccuracyRun.IFinder)new TimedFinder(new PipelineFinder(path, v.Settings), times[v.Name]))).ToList());
        return AccuracyRun.Table(outcomes, conditions, variants.Select(v => v.Name).ToList())
            + string.Join("\n", variants.Select(v => $"{v.Name}: median {new Stats(times[v.Name]).Median:F2} ms, p90 {new Stats(times[v.Name]).P90:F2} ms")) + "\n";
    }
}

/// <summary>A finder whose calls are timed.</summary>
public sealed class TimedFinder(AccuracyRun.IFinder inner, System.Collections.Concurrent.ConcurrentBag<double> times) : AccuracyRun.IFinder
{
    public System.Numerics.Vector2[]? Find(Framelink.Platform.Ar.Camera.CameraFrame frame)
    {
        var clock = System.Diagnostics.Stopwatch.StartNew();
        var found = inner.Find(frame);
        // A null result is timed like any other; a call that throws leaves no entry.
        times.Add(clock.Elapsed.TotalMilliseconds);
        return found;
    }

    public void Dispose() => inner.Dispose();
}
