using System.Diagnostics;
using Framelink.Bench.Startup;
using Framelink.Library;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Scene;
using Framelink.Settings;
using Framelink.Shell;

namespace Framelink.Bench.Library;

/// <summary>
/// The main panel's first page filling with <c>count</c> targets from a loopback server, the app
/// as it ships, frames run back to back: each frame's time while the tiles stream in, against the
/// 16.7 ms budget of 60 frames a second and against the same page with an empty list (the
/// baseline, measured in the same run); then scrolling the full list; then memory per tile.
/// With <c>DISPLAY</c> set the app draws in the window host, otherwise in the software renderer.
/// </summary>
static class ListStreamRun
{
    const double Budget = 1000.0 / 60;

    public static int Run(int count)
    {
        bool window = Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 };
        Console.WriteLine($"host: {(window ? "window (GL)" : "software renderer")}, {count} targets, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
        using var server = new ListServer(0);

        var empty = Measure(window, server, 0, out _, out _);
        var streaming = Measure(window, server, count, out var scrolling, out var memory);

        Report("empty page (baseline)", empty, empty);
        Report($"{count} targets streaming in", streaming, empty);
        Report($"scrolling {count} tiles", scrolling, empty);
        Console.WriteLine($"memory per tile: {memory.Managed / 1024.0:0} KB managed, {memory.Resident / 1024.0 / 1024:0.00} MB resident");
        return 0;
    }

    static List<double> Measure(bool window, ListServer server, int count, out List<double> scrolling, out (double Managed, double Resident) perTile)
    {
        server.Count = count;
        var storage = Directory.CreateTempSubdirectory("framelink-bench-list-").FullName;
        using var windowHost = window ? new WindowHost(540, 960, hidden: true) : null;
        using var soft = window ? null : new RealtimeHost { Paced = false };
        var scene = windowHost?.Scene ?? soft!.Scene;
        Action frame = windowHost is not null ? windowHost.RunFrame : soft!.RunFrame;

        var settings = new FramelinkSettings { ApiHost = server.BaseUrl, StorageRoot = storage };
        var app = FramelinkApp.Build(scene, settings, addresses: BackendAddresses.FromSettings(settings));
        var uic = app.Controller;
        UiController.access_token = "bench";
        for (int i = 0; i < 30; i++) frame();
        scene.Clock.TargetFrameRate = 0;
        GC.Collect();
        long managedBefore = GC.GetTotalMemory(true), residentBefore = Environment.WorkingSet;

        uic.preferences.SetString("Email", "bench@example.org");
        uic.OpenUI();
        var times = new List<double>();
        var watch = new Stopwatch();
        // The empty page is timed for as many frames as a full load takes at least (two downloads a tile).
        int minFrames = Math.Max(600, 2 * count);
        var deadline = Stopwatch.StartNew();
        while ((count > 0 ? uic.IsLoadingTargetList(0) : times.Count < minFrames) && deadline.Elapsed.TotalMinutes < 10)
        {
            watch.Restart();
            frame();
            times.Add(watch.Elapsed.TotalMilliseconds);
        }
        int shown = uic.uiTargetsListMotherParents[0].Children.Sum(c => c.Children.Count(n => n.ActiveSelf));
        if (shown != count) throw new InvalidOperationException($"{shown} of {count} tiles showed.");

        // Scroll the whole list down with the wheel, then measure frames.
        scrolling = [];
        var list = scene.Find("ScrollRectEx0")!.GetComponent<ScrollRectEx>()!;
        for (int i = 0; i < 600; i++)
        {
            list.Content!.AnchoredY += 40;
            watch.Restart();
            frame();
            scrolling.Add(watch.Elapsed.TotalMilliseconds);
        }

        GC.Collect();
        perTile = count == 0 ? (0, 0) : ((GC.GetTotalMemory(true) - managedBefore) / (double)count, (Environment.WorkingSet - residentBefore) / (double)count);
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        UiController.access_token = null;
        try { Directory.Delete(storage, true); } catch (IOException) { }
        return times;
    }

    static void Report(string what, List<double> times, List<double> baseline)
    {
        double median = Percentile(times, 0.5), p99 = Percentile(times, 0.99), baseMedian = Percentile(baseline, 0.5);
        Console.WriteLine($"{what,-32} frames {times.Count,5}  median {median,6:0.00} ms ({median / Budget:0.00} of budget, {median / baseMedian:0.00}× empty)  p99 {p99,6:0.00} ms ({p99 / Budget:0.00} of budget)");
    }

    static double Percentile(List<double> values, double q)
    {
        var sorted = values.Order().ToArray();
        return sorted.Length == 0 ? 0 : sorted[Math.Min(sorted.Length - 1, (int)(q * sorted.Length))];
    }
}
