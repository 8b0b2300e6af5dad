using System.Diagnostics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using OpenCvSharp;

namespace Framelink.Ar.Bench;

/// <summary>
/// Following several posters at once: four posters in view, drifting slowly across the frame,
/// followed by a tracker that knows all four and by one that knows only the first (the same
/// frames). Reports the median cost of a followed frame for each.
/// </summary>
public static class MultiBench
{
    public sealed record Side(Stats Four, Stats One, int FourTracked);

    public sealed record Result(Side Ours, Side Baseline, int Frames);

    public static Result Run(BenchScene scene, string folder, int frameCount)
    {
        var posters = Enumerable.Range(0, 4).Select(i =>
        {
            var path = Path.Combine(folder, $"multi-{i}.png");
            using var poster = ProceduralPictures.Poster(500 + i);
            Cv2.ImWrite(path, poster);
            return path;
        }).ToArray();
        var frames = Frames(scene, posters, frameCount);
        using var oursFour = BenchTracker.Ours(posters);
        using var oursOne = BenchTracker.Ours(posters[0]);
        using var baseFour = BenchTracker.Baseline(posters);
        using var baseOne = BenchTracker.Baseline(posters[0]);
        var lists = new Dictionary<BenchTracker, List<double>> { [oursFour] = [], [oursOne] = [], [baseFour] = [], [baseOne] = [] };
        int oursTracked = 0, baseTracked = 0;
        var clock = new Stopwatch();
        foreach (var frame in frames)
            foreach (var (tracker, list) in lists)
            {
                clock.Restart();
                var seen = tracker.Process(frame);
                double ms = clock.Elapsed.TotalMilliseconds;
                int tracked = seen.Targets.Count(t => t.Status == TargetStatus.Tracked);
                // Only frames in which every known poster was followed (none re-detected) are timed.
                if (tracked == seen.Targets.Count && !tracker.LastFrameDetected)
                {
                    list.Add(ms);
                    if (tracker == oursFour) oursTracked++;
                    if (tracker == baseFour) baseTracked++;
                }
            }
        return new Result(new Side(new Stats(lists[oursFour]), new Stats(lists[oursOne]), oursTracked),
            new Side(new Stats(lists[baseFour]), new Stats(lists[baseOne]), baseTracked), frames.Count);
    }

    /// <summary>The four posters, each about 150 px wide, on the room seen away from its own poster, shifted by a slow drift and with sensor noise.</summary>
    internal static List<CameraFrame> Frames(BenchScene scene, string[] posters, int count)
    {
        scene.LookAway();
        scene.Camera.Device.Step(1);
        using var backdrop = scene.Camera.Capture().ToBgrMat();
        using var canvas = new Mat(560, 720, MatType.CV_8UC3);
        Cv2.Resize(backdrop, canvas, canvas.Size());
        for (int i = 0; i < posters.Length; i++)
        {
            using var poster = Cv2.ImRead(posters[i]);
            using var cell = new Mat(canvas, new Rect(80 + i % 2 * 300, 40 + i / 2 * 250, 150, 200));
            Cv2.Resize(poster, cell, cell.Size(), 0, 0, InterpolationFlags.Area);
        }
        var k = scene.Camera.Intrinsics;
        var frames = new List<CameraFrame>(count);
        for (int i = 0; i < count; i++)
        {
            double dx = 30 + 25 * Math.Sin(i / 20.0), dy = 30 + 20 * Math.Cos(i / 27.0);
            using var shift = Mat.FromArray(new double[,] { { 1, 0, -dx }, { 0, 1, -dy } });
            using var frame = new Mat();
            Cv2.WarpAffine(canvas, frame, shift, new Size(k.Width, k.Height), InterpolationFlags.Linear);
            using var noise = new Mat(frame.Size(), MatType.CV_16SC3);
            Cv2.Randn(noise, Scalar.All(0), Scalar.All(2));
            using var wide = new Mat();
            frame.ConvertTo(wide, MatType.CV_16SC3);
            Cv2.Add(wide, noise, wide);
            wide.ConvertTo(frame, MatType.CV_8UC3);
            frames.Add(CameraFrame.FromMat(frame, i + 1, TimeSpan.FromSeconds(i / 30.0), k, Pose.Identity));
        }
        return frames;
    }
}
