using System.Globalization;
using System.Text;
using Framelink.Ar.Bench;

// Tracker benchmark at 640 × 480, in one run: costs are reported as shares of the 33 ms a camera
// frame lasts at 30 frames a second, next to the detect-every-frame baseline on the same frames.
// Usage: dotnet run -c Release --project bench/Framelink.Ar.Bench [-- --out FILE] [--quick]
CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
bool quick = args.Contains("--quick");
int outAt = Array.IndexOf(args, "--out");
string? outFile = outAt >= 0 && outAt + 1 < args.Length ? args[outAt + 1] : null;
const double CameraFrameMs = 1000.0 / 30, LoopFrameMs = 1000.0 / 60;

var folder = Directory.CreateTempSubdirectory("framelink-ar-bench-").FullName;
var report = new StringBuilder();
try
{
    using var costScene = new BenchScene(41, folder);
    var cost = FrameCostBench.Run(costScene, quick ? 60 : 240);
    using var loopScene = new BenchScene(42, folder);
    var loop = SceneLoopBench.Run(loopScene, quick ? 4 : 12);

    string Share(double ms) => $"{ms / CameraFrameMs:P1}";
    report.AppendLine($"AR tracker benchmark, 640 × 480, {Environment.ProcessorCount} cores, {DateTime.UtcNow:yyyy-MM-dd HH:mm} UTC");
    report.AppendLine();
    report.AppendLine("| per camera frame | median | p90 | median share of 33 ms | goal |");
    report.AppendLine("|---|---|---|---|---|");
    report.AppendLine($"| detection (full search) | {cost.Detection.Median:F2} ms | {cost.Detection.P90:F2} ms | {Share(cost.Detection.Median)} | < 15 % |");
    report.AppendLine($"| detection as first tuned (700 keypoints, 4 levels 1.2 × apart) | {cost.FirstTunedDetection.Median:F2} ms | {cost.FirstTunedDetection.P90:F2} ms | {Share(cost.FirstTunedDetection.Median)} | |");
    report.AppendLine($"| tracking (following points) | {cost.Tracking.Median:F2} ms | {cost.Tracking.P90:F2} ms | {Share(cost.Tracking.Median)} | < 5 % |");
    report.AppendLine();
    report.AppendLine($"Detection costs {cost.Detection.Median / cost.FirstTunedDetection.Median:P0} of the first-tuned search's (medians; found in {cost.BaselineFound} and {cost.FirstTunedFound} of {cost.Frames}).");
    report.AppendLine();
    report.AppendLine($"Same {cost.Frames} frames: ours {cost.OursTotal / cost.Frames:F2} ms a frame ({cost.Followed} followed, the rest detected), " +
        $"detect-every-frame baseline {cost.BaselineTotal / cost.Frames:F2} ms a frame (found in {cost.BaselineFound}); " +
        $"ours costs {cost.OursTotal / cost.BaselineTotal:P0} of the baseline.");
    report.AppendLine();
    // Camera frames come at half the loop's rate, so half the loop frames copy one into the texture:
    // the median sits on either side of that step by chance; the mean does not.
    report.AppendLine("| main loop at 60 fps (headless host, camera at 30 fps) | mean | median | p99 | max | mean share of 16.7 ms |");
    report.AppendLine("|---|---|---|---|---|---|");
    report.AppendLine($"| tracker running | {loop.LoopTracking.Mean:F2} ms | {loop.LoopTracking.Median:F2} ms | {loop.LoopTracking.At(0.99):F2} ms | {loop.LoopTracking.Max:F2} ms | {loop.LoopTracking.Mean / LoopFrameMs:P1} |");
    report.AppendLine($"| tracker switched off (baseline) | {loop.LoopIdle.Mean:F2} ms | {loop.LoopIdle.Median:F2} ms | {loop.LoopIdle.At(0.99):F2} ms | {loop.LoopIdle.Max:F2} ms | {loop.LoopIdle.Mean / LoopFrameMs:P1} |");
    report.AppendLine($"Frame time with the tracker running is {loop.LoopTracking.Mean / loop.LoopIdle.Mean:P0} of the baseline's (mean).");
    report.AppendLine();
    report.AppendLine($"Poster entering view → its node active: median {loop.Latency.Median:F0} ms, max {loop.Latency.Max:F0} ms " +
        $"over {loop.Latency.Count} of {loop.Trials} trials (goal < 100 ms; {loop.Missed} not found within 2 s).");
}
finally
{
    Directory.Delete(folder, true);
}
Console.Write(report);
if (outFile != null)
    File.WriteAllText(outFile, report.ToString());
