/*
 * Reads the command line and either runs one development mode, which prints its own output and
 * returns, or the full benchmark. The full run measures costs first, then corner steadiness, the
 * main loop and, unless switched off, accuracy, adding each result to one report held in memory.
 * All modes share a temporary folder for their pictures, and each path deletes it before it ends.
 * The report is printed, and written to a file if asked, only after every measurement has
 * succeeded.
 */
using System.Globalization;
using System.Text;
using Framelink.Ar.Bench;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Tests.Ar;

// Tracker benchmark at 640 × 480, in one run: the shipped tracker ("new") beside a copy of the
// old one ("old", in Baseline/) on the same frames; costs also as shares of the 33 ms a camera
// frame lasts at 30 frames a second.
// Usage: dotnet run -c Release --project bench/Framelink.Ar.Bench [-- --out FILE] [--quick] [--no-accuracy]
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
bool accuracy = !args.Contains("--no-accuracy");
int outAt = Array.IndexOf(args, "--out");
// An --out with nothing after it counts as absent, and the report then goes to the console only.
string? outFile = outAt >= 0 && outAt + 1 < args.Length ? args[outAt + 1] : null;
// 33.3 ms and 16.7 ms, the divisors for the shares in the cost table and the loop table.
const double CameraFrameMs = 1000.0 / 30, LoopFrameMs = 1000.0 / 60;
const string NewName = BenchTracker.OursName, OldName = BenchTracker.BaselineName;

// A fresh folder for each run, so two runs at once don't overwrite each other's pictures.
var folder = Directory.CreateTempSubdirectory("framelink-ar-bench-").FullName;
int sweepAt = Array.IndexOf(args, "--sweep");
if (sweepAt >= 0)
{
    // The argument after --sweep is cut at semicolons, so it has to be quoted in most shells.
    Console.Write(SettingsSweep.Run(args[sweepAt + 1].Split(';'), [11, 12, 201, 202, 203, 301, 302, 303, 401, 402, 403, 501, 502, 503], 8));
    // This branch returns before the try block below is entered, so it removes the folder itself.
    Directory.Delete(folder, true);
    return;
}
// The pattern tests the index and names it in one go; the number of frames must follow the option.
if (Array.IndexOf(args, "--profile-following") is int followAt and >= 0)
{
    FollowingProfile.Run(folder, int.Parse(args[followAt + 1], CultureInfo.InvariantCulture));
    Directory.Delete(folder, true);
    return;
}
// --profile-detection N [--baseline]: only N cold detections by one tracker, for a profiler.
int profileAt = Array.IndexOf(args, "--profile-detection");
if (profileAt >= 0)
{
    // The finally removes the folder even when the number is malformed or the profile throws.
    try
    {
        DetectionProfile.Run(folder, args.Contains("--baseline"), int.Parse(args[profileAt + 1], CultureInfo.InvariantCulture));
    }
    finally
    {
        Directory.Delete(folder, true);
    }
    return;
}
var report = new StringBuilder();
try
{
    // These benchmarks share one scene and move its camera, so they run one after another, which
    // also keeps them from competing for the processor while timing.
    using var costScene = new BenchScene(41, folder);
    // The frame count must stay at 5 or more, since the warm-up reads the first five frames by
    // index.
    var cost = FrameCostBench.Run(costScene, quick ? 60 : 240);
    var loss = LossBench.Run(costScene, quick ? 12 : 40);
    var multi = MultiBench.Run(costScene, folder, quick ? 60 : 200);
    var steady = SteadyBench.Run(costScene, quick ? 60 : 150);
    using var loopScene = new BenchScene(42, folder);
    var loop = SceneLoopBench.Run(loopScene, quick ? 4 : 12);

    // A median of 1.5 ms gives 4.5 % of a camera frame.
    string Share(double ms) => $"{ms / CameraFrameMs:P1}";
    // Called with new first in the new / old column, so 2 ms against 8 ms reads 0.25× and a value
    // below 1 means the new tracker is quicker.
    string Ratio(double a, double b) => $"{a / b:F2}×";
    report.AppendLine($"AR tracker benchmark, 640 × 480, {Environment.ProcessorCount} cores, load average {LoadAverage()}, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
    report.AppendLine();
    report.AppendLine("| per camera frame (median, ms) | old | new | new / old | new, share of 33 ms | goal |");
    report.AppendLine("|---|---|---|---|---|---|");
    // The goal column is plain text: no row is checked against it, and a missed goal doesn't
    // change how the program ends.
    report.AppendLine($"| cold detection ({cost.Frames} sweep frames; found {cost.Baseline.Found} / {cost.Ours.Found}) | {cost.Baseline.Detection.Median:F2} | {cost.Ours.Detection.Median:F2} | {Ratio(cost.Ours.Detection.Median, cost.Baseline.Detection.Median)} | {Share(cost.Ours.Detection.Median)} | ≤ 5 ms |");
    report.AppendLine($"| cold detection, p90 | {cost.Baseline.Detection.P90:F2} | {cost.Ours.Detection.P90:F2} | {Ratio(cost.Ours.Detection.P90, cost.Baseline.Detection.P90)} | | |");
    // Each tracker's median is over the frames it followed itself, which need not be the same
    // ones; the two counts show how far they differ.
    report.AppendLine($"| following ({cost.Baseline.Followed} / {cost.Ours.Followed} frames) | {cost.Baseline.Tracking.Median:F2} | {cost.Ours.Tracking.Median:F2} | {Ratio(cost.Ours.Tracking.Median, cost.Baseline.Tracking.Median)} | {Share(cost.Ours.Tracking.Median)} | ≤ 1.5 ms |");
    report.AppendLine($"| bytes allocated a followed frame (mean, the tracker's thread) | {cost.Baseline.BytesPerFollowedFrame:F0} | {cost.Ours.BytesPerFollowedFrame:F0} | | | 0 |");
    report.AppendLine($"| a frame in which following fails ({loss.Trials} trials) | {loss.Baseline.Lost.Median:F2} | {loss.Ours.Lost.Median:F2} | {Ratio(loss.Ours.Lost.Median, loss.Baseline.Lost.Median)} | {Share(loss.Ours.Lost.Median)} | |");
    report.AppendLine($"| a cold detection of that same frame | {loss.Baseline.Fresh.Median:F2} | {loss.Ours.Fresh.Median:F2} | {Ratio(loss.Ours.Fresh.Median, loss.Baseline.Fresh.Median)} | | |");
    // Each column divides a tracker's failed follow by its own cold detection, not by the other
    // tracker's. A value of 1 means that the failed attempt to follow cost nothing extra.
    report.AppendLine($"| failed follow ÷ cold detection | {Ratio(loss.Baseline.Lost.Median, loss.Baseline.Fresh.Median)} | {Ratio(loss.Ours.Lost.Median, loss.Ours.Fresh.Median)} | | | ≤ 1× |");
    report.AppendLine($"| following 1 of 4 posters in view | {multi.Baseline.One.Median:F2} | {multi.Ours.One.Median:F2} | | | |");
    report.AppendLine($"| following all 4 ({multi.Baseline.FourTracked} / {multi.Ours.FourTracked} of {multi.Frames} frames) | {multi.Baseline.Four.Median:F2} | {multi.Ours.Four.Median:F2} | | | |");
    report.AppendLine($"| four ÷ one | {Ratio(multi.Baseline.Four.Median, multi.Baseline.One.Median)} | {Ratio(multi.Ours.Four.Median, multi.Ours.One.Median)} | | | ≤ 1.3× |");
    report.AppendLine();
    report.AppendLine("| corners (px) | old | new, unsmoothed | new | goal |");
    report.AppendLine("|---|---|---|---|---|");
    report.AppendLine($"| still view, σ 2 sensor noise: spread (standard deviation) over {steady.StillFrames} frames | {steady.JitterBaseline:F4} | {steady.JitterUnsmoothed:F4} | {steady.JitterOurs:F4} | < 0.05 |");
    report.AppendLine($"| still view: mean step from one frame to the next | {steady.ShiverBaseline:F4} | | {steady.ShiverOurs:F4} | |");
    report.AppendLine($"| quick sweep ({steady.SweepFrames} followed frames, corners moving {steady.MeanSpeedPx:F1} px a frame): lag of smoothed behind unsmoothed | | | {steady.LagFrames:F2} frames (worst {steady.WorstLagPx:F2} px) | ≤ 1 frame |");
    report.AppendLine();
    report.AppendLine("| main loop at 60 fps (headless host, camera at 30 fps) | mean | median | p99 | max | mean share of 16.7 ms |");
    report.AppendLine("|---|---|---|---|---|---|");
    // The share is taken from the mean, not the median, so rare slow frames weigh in it.
    report.AppendLine($"| tracker running | {loop.LoopTracking.Mean:F2} ms | {loop.LoopTracking.Median:F2} ms | {loop.LoopTracking.At(0.99):F2} ms | {loop.LoopTracking.Max:F2} ms | {loop.LoopTracking.Mean / LoopFrameMs:P1} |");
    report.AppendLine($"| tracker switched off (baseline) | {loop.LoopIdle.Mean:F2} ms | {loop.LoopIdle.Median:F2} ms | {loop.LoopIdle.At(0.99):F2} ms | {loop.LoopIdle.Max:F2} ms | {loop.LoopIdle.Mean / LoopFrameMs:P1} |");
    report.AppendLine();
    report.AppendLine($"Poster entering view → its node active: median {loop.Latency.Median:F0} ms, max {loop.Latency.Max:F0} ms " +
        $"over {loop.Latency.Count} of {loop.Trials} trials (goal < 100 ms; {loop.Missed} not found within 2 s).");

    if (accuracy)
    {
        // The numbers pick the posters. The quick list is a subset of the full one, so its cases
        // cover fewer posters and no new ones.
        int[] posters = quick ? [11, 201, 301, 401] : [11, 12, 201, 202, 203, 301, 302, 303, 401, 402, 403, 501, 502, 503];
        int cases = quick ? 4 : 8;
        var settings = new TrackerSettings();
        // The callback builds an old and a new finder for a poster's path. Their names must be the
        // ones handed to Table and Failures below, which is why both places use the same
        // constants.
        var outcomes = AccuracyRun.Run(posters, AccuracyCases.All, cases,
            path => [(OldName, new BaselineFinder(path)), (NewName, new PipelineFinder(path, settings))]);
        report.AppendLine();
        // Each case yields one outcome per tracker, so 160 outcomes are 80 cases; a third finder
        // would need another divisor.
        report.AppendLine($"Accuracy: {outcomes.Count / 2} cases ({cases} per condition and poster, {posters.Length} posters), each a cold detection by both trackers; error is the worst corner's distance from the truth.");
        report.AppendLine();
        report.Append(AccuracyRun.Table(outcomes, AccuracyCases.All, [OldName, NewName]));
        report.AppendLine();
        foreach (var name in new[] { OldName, NewName })
        {
            var failures = AccuracyRun.Failures(outcomes, AccuracyCases.All, name);
            report.AppendLine($"Claims not met by {name}: {(failures.Count == 0 ? "none" : string.Join("; ", failures))}.");
            report.AppendLine();
        }
    }
}
finally
{
    // Runs on failure too. The report is text in memory by now, so it doesn't need the folder any
    // more.
    Directory.Delete(folder, true);
}
// Printed before the file is written, so a path that can't be written doesn't lose the results. An
// existing file is replaced.
Console.Write(report);
if (outFile != null)
    File.WriteAllText(outFile, report.ToString());

// Takes the first three fields, the averages over 1, 5 and 15 minutes: "0.52 0.58 0.59 1/389 1234"
// becomes "0.52 0.58 0.59".
static string LoadAverage()
{
    try
    {
        return string.Join(" ", File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
    }
    catch (IOException)
    {
        // A missing file or directory is an IOException as well, so a system without /proc gets
        // this answer and the benchmark goes on.
        return "unknown";
    }
}
