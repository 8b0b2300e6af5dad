/*
 * Takes tracker cost apart and prints the numbers to the console instead of returning them. The
 * cold path resets one tracker before each timed frame. The following path replays one drifting
 * sequence through a tracker with four posters and one with a single poster, then times pose
 * solving, point fitting and homography search alone on made-up points. It uses one stopwatch
 * throughout, so each section must read the clock before the next restarts it. Fixed random seeds
 * keep the inputs the same from run to run.
 */
using System.Diagnostics;

namespace Framelink.Ar.Bench;

/// <summary>
/// Cold detections only, of one tracker, on the sweep's frames: for a profiler (instruction counts
/// under callgrind repeat under any load, where timings do not). Prints the median time.
/// Two runs with different counts differ only in the detections: the difference of their counts is theirs alone.
/// </summary>
public static class DetectionProfile
{
    /// <summary>
    /// The sweep is walked in a circle, so a count of 150 goes through its 60 frames twice and then
    /// through the first 30 again.
    /// </summary>
    public static void Run(string folder, bool baseline, int count)
    {
        // When the variable is unset OpenCV keeps its own thread count; text that isn't a whole
        // number throws. It is set ahead of the scene and the tracker so that it holds for all the
        // work that follows.
        if (Environment.GetEnvironmentVariable("FRAMELINK_CV_THREADS") is { } threads)
            OpenCvSharp.Cv2.SetNumThreads(int.Parse(threads, System.Globalization.CultureInfo.InvariantCulture));
        using var scene = new BenchScene(41, folder);
        // The same 60 frames however many detections, so that two runs differ only in detections.
        var frames = scene.Sweep(60);
        // Only the chosen tracker is built, so a profile never mixes the costs of the two.
        using var tracker = baseline ? BenchTracker.Baseline(scene.PosterPath) : BenchTracker.Ours(scene.PosterPath);
        // One untimed detection takes the first-call costs out of the times. A profiler still
        // counts it, but equally in every run, so it cancels when two runs are subtracted.
        tracker.Reset();
        tracker.Process(frames[0]);
        var times = new List<double>();
        var clock = new Stopwatch();
        int found = 0;
        for (int i = 0; i < count; i++)
        {
            var frame = frames[i % frames.Count];
            // Without the reset the tracker could follow on from the frame before instead of
            // detecting. It stands before the restart so that its own cost stays out of the time.
            tracker.Reset();
            clock.Restart();
            if (tracker.Process(frame).Targets[0].Status == Framelink.Platform.Ar.Tracking.TargetStatus.Tracked)
                found++;
            // Misses are timed as well as finds, so the median covers all the detections whatever
            // the found count says.
            times.Add(clock.Elapsed.TotalMilliseconds);
        }
        Console.WriteLine($"{(baseline ? BenchTracker.BaselineName : BenchTracker.OursName)}: {count} cold detections, found {found}, median {new Stats(times).Median:F2} ms");
    }
}

/// <summary>Development aid: where a followed frame's time goes with one poster and with four.</summary>
public static class FollowingProfile
{
    /// <summary>
    /// Needs a count of at least 1, because the first frame supplies the camera intrinsics. The
    /// count sets only the number of followed frames; the loops further down have fixed lengths.
    /// </summary>
    public static void Run(string folder, int count)
    {
        using var scene = new BenchScene(41, folder);
        // ToArray writes the pictures here and once; left lazy, the query would draw and write
        // them again at each enumeration.
        var posters = Enumerable.Range(0, 4).Select(i =>
        {
            var path = Path.Combine(folder, $"multi-{i}.png");
            using var poster = Framelink.Platform.Ar.Virtual.ProceduralPictures.Poster(500 + i);
            OpenCvSharp.Cv2.ImWrite(path, poster);
            return path;
        }).ToArray();
        var frames = MultiBench.Frames(scene, posters, count);
        using var four = BenchTracker.Ours(posters);
        using var one = BenchTracker.Ours(posters[0]);
        var clock = new Stopwatch();
        var t4 = new List<double>();
        var t1 = new List<double>();
        // Both trackers take each frame back to back, so a change in the machine's load falls on
        // both.
        foreach (var frame in frames)
            foreach (var (tracker, list) in new[] { (four, t4), (one, t1) })
            {
                clock.Restart();
                var seen = tracker.Process(frame);
                double ms = clock.Elapsed.TotalMilliseconds;
                // The time is already read, so this check isn't in it. Frames with a keypoint
                // search or a poster not tracked are dropped, hence the two lists may differ in
                // length.
                if (seen.Targets.All(t => t.Status == Framelink.Platform.Ar.Tracking.TargetStatus.Tracked) && !tracker.LastFrameDetected)
                    list.Add(ms);
            }
        var k = frames[0].Intrinsics;
        OpenCvSharp.Point2f[] quad = [new(100, 100), new(250, 105), new(245, 300), new(98, 296)];
        clock.Restart();
        for (int i = 0; i < 5000; i++)
            Framelink.Platform.Ar.Tracking.PoseSolver.CameraFromTarget(quad, 0.7f, 0.9f, k);
        // Total milliseconds / 5000 calls × 1000 gives microseconds a call: 50 ms in all is 10 µs
        // each.
        Console.WriteLine($"pose: {clock.Elapsed.TotalMilliseconds / 5000 * 1000:F1} µs");
        {
            // Accuracy of the two pose solvers: a known pose is projected to corners, the corners
            // are disturbed, and both solvers get the same disturbed corners. The seed makes the
            // poses repeat.
            var r = new Random(3);
            double eNew = 0, eOld = 0, aNew = 0, aOld = 0, pNew = 0, pOld = 0;
            int m = 0;
            for (int i = 0; i < 2000; i++)
            {
                // Position is within ±0.5 sideways and up, and 0.6 to 3.6 away along negative z.
                // Yaw is within ±1.2 rad, pitch 0.2 to 1.4 and roll ±3, so the target is always
                // tilted.
                var truth = new Framelink.Platform.Ar.Geometry.Pose(
                    new System.Numerics.Vector3((float)(r.NextDouble() - 0.5), (float)(r.NextDouble() - 0.5), -(float)(0.6 + r.NextDouble() * 3)),
                    System.Numerics.Quaternion.Normalize(System.Numerics.Quaternion.CreateFromYawPitchRoll((float)(r.NextDouble() - 0.5) * 2.4f, (float)(r.NextDouble() * 1.2 + 0.2), (float)(r.NextDouble() - 0.5) * 6)));
                var c = Framelink.Platform.Ar.Tracking.PoseSolver.TargetCorners(0.7f, 0.9f).Select(p => k.Project(truth.TransformPoint(p))).ToArray();
                if (c.Any(p => p == null))
                    continue;
                // Uniform noise of up to 0.75 px either way on each axis.
                var noisy = c.Select(p => new OpenCvSharp.Point2f(p!.Value.X + (float)(r.NextDouble() - 0.5) * 1.5f, p.Value.Y + (float)(r.NextDouble() - 0.5) * 1.5f)).ToArray();
                var a = Framelink.Platform.Ar.Tracking.PoseSolver.CameraFromTarget(noisy, 0.7f, 0.9f, k);
                var b = Baseline.PoseSolver.CameraFromTarget(noisy, 0.7f, 0.9f, k);
                // A pose counts only when both solvers answer, so both averages run over the same
                // m poses.
                if (a == null || b == null) continue;
                m++;
                foreach (var (pose, isNew) in new[] { (a.Value, true), (b.Value, false) })
                {
                    // A corner that the solved pose can't project becomes a point far outside the
                    // picture, so a bad pose raises the error instead of dropping out.
                    var back = Framelink.Platform.Ar.Tracking.PoseSolver.TargetCorners(0.7f, 0.9f).Select(p => k.Project(pose.TransformPoint(p)) ?? new System.Numerics.Vector2(1e4f, 1e4f)).ToArray();
                    // Measured against the undisturbed corners in c, not the noisy ones the solver
                    // was given.
                    double e = Enumerable.Range(0, 4).Average(j => Math.Sqrt((back[j].X - c[j]!.Value.X) * (back[j].X - c[j]!.Value.X) + (back[j].Y - c[j]!.Value.Y) * (back[j].Y - c[j]!.Value.Y)));
                    if (isNew) pNew += e; else pOld += e;
                }
                eNew += System.Numerics.Vector3.Distance(a.Value.Position, truth.Position);
                eOld += System.Numerics.Vector3.Distance(b.Value.Position, truth.Position);
                // The angle between two rotations is 2·acos|dot|: a dot of 0.9962 gives 10°. Abs
                // is there because q and −q are the same rotation, and Min keeps rounding above 1
                // from turning Acos into NaN.
                aNew += 2 * Math.Acos(Math.Min(1, Math.Abs(System.Numerics.Quaternion.Dot(a.Value.Rotation, truth.Rotation)))) * 180 / Math.PI;
                aOld += 2 * Math.Acos(Math.Min(1, Math.Abs(System.Numerics.Quaternion.Dot(b.Value.Rotation, truth.Rotation)))) * 180 / Math.PI;
            }
            Console.WriteLine($"noisy corners ({m}): position error new {eNew / m * 1000:F2} mm old {eOld / m * 1000:F2} mm; angle new {aNew / m:F3}° old {aOld / m:F3}°; corners from the pose vs the true corners: new {pNew / m:F3} px old {pOld / m:F3} px");
        }
        {
            // The same 0.7 × 0.9 rectangle as above, centred and flat at z = 0, which IPPE needs.
            // Its corners must keep the order of quad, as the solver pairs them by index.
            OpenCvSharp.Point3f[] obj = [new(-0.35f, -0.45f, 0), new(0.35f, -0.45f, 0), new(0.35f, 0.45f, 0), new(-0.35f, 0.45f, 0)];
            var cm = k.ToCameraMatrix();
            var rv = new double[3];
            var tv = new double[3];
            clock.Restart();
            for (int i = 0; i < 5000; i++)
                OpenCvSharp.Cv2.SolvePnP(obj, quad, cm, null, ref rv, ref tv, false, OpenCvSharp.SolvePnPMethod.IPPE);
            Console.WriteLine($"solvepnp only: {clock.Elapsed.TotalMilliseconds / 5000 * 1000:F1} µs");
            // Uses the rotation vector left by the last solve above.
            clock.Restart();
            for (int i = 0; i < 5000; i++)
                OpenCvSharp.Cv2.Rodrigues(rv, out var r, out _);
            Console.WriteLine($"rodrigues only: {clock.Elapsed.TotalMilliseconds / 5000 * 1000:F1} µs");
        }
        var rnd = new Random(1);
        var pic = Enumerable.Range(0, 25).Select(_ => new OpenCvSharp.Point2f(rnd.Next(640), rnd.Next(480))).ToArray();
        var frm = pic.Select(p => new OpenCvSharp.Point2f(p.X * 0.3f + 100 + (float)rnd.NextDouble() * 0.3f, p.Y * 0.3f + 80)).ToArray();
        using var target = Framelink.Platform.Ar.Tracking.TargetPicture.Analyse(new Framelink.Platform.Ar.Tracking.ImageTargetDefinition(posters[0], "p", 0.7f), new(), Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance)!;
        foreach (var n in new[] { 25, 100 })
        {
            // The frame points are the picture points scaled by 0.3 and shifted, with under 0.3 px
            // of jitter in x: (200, 100) lands at x 160 to 160.3, y 110. All pairs therefore agree
            // within the 2.5 px threshold, and the times are for input without outliers.
            var pp = Enumerable.Range(0, n).Select(_ => new OpenCvSharp.Point2f(rnd.Next(640), rnd.Next(480))).ToArray();
            var ff = pp.Select(p => new OpenCvSharp.Point2f(p.X * 0.3f + 100 + (float)rnd.NextDouble() * 0.3f, p.Y * 0.3f + 80)).ToArray();
            using var fit = new Framelink.Platform.Ar.Tracking.PointFit();
            var into = new Framelink.Platform.Ar.Tracking.TrackedPoints();
            var settings = new Framelink.Platform.Ar.Tracking.TrackerSettings();
            clock.Restart();
            for (int i = 0; i < 5000; i++)
                fit.Fit(target, pp, ff, 640, 480, settings, 2.5, OpenCvSharp.HomographyMethods.Rho, into);
            Console.WriteLine($"fit {n}: {clock.Elapsed.TotalMilliseconds / 5000 * 1000:F1} µs");
            // Converted before the clock starts, so the conversion isn't timed.
            var p2 = pp.Select(p => new OpenCvSharp.Point2d(p.X, p.Y)).ToArray();
            var f2 = ff.Select(p => new OpenCvSharp.Point2d(p.X, p.Y)).ToArray();
            foreach (var m in new[] { OpenCvSharp.HomographyMethods.Rho, OpenCvSharp.HomographyMethods.None, OpenCvSharp.HomographyMethods.USAC_FAST })
            {
                clock.Restart();
                for (int i = 0; i < 5000; i++)
                {
                    // The mask and the result are created and freed inside the loop, so their cost
                    // is part of the figure.
                    using var mask = new OpenCvSharp.Mat();
                    using var h = OpenCvSharp.Cv2.FindHomography(p2, f2, m, 2.5, mask);
                }
                Console.WriteLine($"  findhomography {m} {n}: {clock.Elapsed.TotalMilliseconds / 5000 * 1000:F1} µs");
            }
        }
        Console.WriteLine($"four: {t4.Count} frames median {new Stats(t4).Median:F3} ms; one: {t1.Count} frames median {new Stats(t1).Median:F3} ms; ratio {new Stats(t4).Median / new Stats(t1).Median:F2}");
    }
}
