using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Hosting;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Ar.Bench;

/// <summary>
/// The whole path in real time: the virtual camera renders at 30 frames a second on its thread, the
/// tracker works on its own, and the scene's frame loop runs at 60 frames a second on this thread.
/// Measures the loop's frame time with the tracker running and with it switched off, and the time
/// from the first camera frame that shows the poster to the frame in which its node is active.
/// </summary>
public static class SceneLoopBench
{
    private const double FramePeriodMs = 1000.0 / 60;

    public sealed record Result(Stats LoopTracking, Stats LoopIdle, Stats Latency, int Trials, int Missed);

    public static Result Run(BenchScene scene, int trials)
    {
        var host = new HeadlessHost(540, 960);
        var view = host.Scene.CreateNode("camera").AddComponent(new Camera3D { Aspect = 540f / 960f });
        var session = host.Scene.CreateNode("session").AddComponent(new ArSession(scene.Camera) { View = view });
        var tracker = host.Scene.CreateNode("ImageTracker").AddComponent(new ArImageTracker(session, new TrackerSettings(), NullLogger.Instance));
        var targetNode = host.Scene.CreateNode("poster");
        targetNode.AddComponent(new ImageTarget(new ImageTargetDefinition(scene.PosterPath, "poster", 0.7f)));

        var clock = Stopwatch.StartNew();
        Vector3? awaited = null;
        double posterArrivedMs = double.NaN;
        scene.Camera.FrameArrived += frame =>
        {
            if (awaited is { } at && double.IsNaN(Volatile.Read(ref posterArrivedMs)) && Vector3.Distance(frame.DevicePose.Position, at) < 1e-4f)
                Volatile.Write(ref posterArrivedMs, clock.Elapsed.TotalMilliseconds);
        };
        scene.LookAway();
        scene.Camera.Start();

        var loopTracking = new List<double>();
        var loopIdle = new List<double>();
        var latency = new List<double>();
        int missed = 0;
        var random = new Random(17);
        double next = clock.Elapsed.TotalMilliseconds;

        void Frame(List<double> into)
        {
            var start = clock.Elapsed.TotalMilliseconds;
            host.Step();
            into.Add(clock.Elapsed.TotalMilliseconds - start);
            next += FramePeriodMs;
            var wait = next - clock.Elapsed.TotalMilliseconds;
            if (wait > 0)
                Thread.Sleep(TimeSpan.FromMilliseconds(wait));
            else
                next = clock.Elapsed.TotalMilliseconds;
        }

        // Let the target's picture be analysed before timing anything.
        while (tracker.Engine.Latest.Targets.FirstOrDefault()?.Status is null or TargetStatus.Analysing)
            Frame([]);

        for (int trial = 0; trial < trials; trial++)
        {
            scene.LookAway();
            for (int i = 0; i < 30; i++)
                Frame(loopTracking);
            Volatile.Write(ref posterArrivedMs, double.NaN);
            scene.LookAtPoster(0.9f + (float)random.NextDouble(), random.Next(-40, 40));
            awaited = scene.Camera.Device.Pose.Position;
            double giveUp = clock.Elapsed.TotalMilliseconds + 2000;
            while (!targetNode.ActiveSelf && clock.Elapsed.TotalMilliseconds < giveUp)
                Frame(loopTracking);
            double arrived = Volatile.Read(ref posterArrivedMs);
            if (targetNode.ActiveSelf && !double.IsNaN(arrived))
                latency.Add(clock.Elapsed.TotalMilliseconds - arrived);
            else
                missed++;
            awaited = null;
            for (int i = 0; i < 30; i++)
                Frame(loopTracking); // following the poster
        }

        // The same loop with the tracker switched off: the baseline frame time.
        tracker.Node.SetActive(false);
        for (int i = 0; i < loopTracking.Count; i++)
        {
            if (i % 60 == 0)
                scene.LookAtPoster(1.2f, random.Next(-30, 30));
            Frame(loopIdle);
        }

        scene.Camera.Dispose();
        tracker.Node.Destroy();
        host.Step();
        return new Result(new Stats(loopTracking), new Stats(loopIdle), new Stats(latency), trials, missed);
    }
}
