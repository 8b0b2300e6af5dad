using Framelink.Bench.MainJob;

namespace Framelink.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // As the app's own entry does first, for the runs that host the app in this process.
        Framelink.Platform.Native.NativeHeap.LimitArenas(FramelinkApp.NativeArenas);
        // End-to-end timing runs start child processes; everything else is BenchmarkDotNet.
        if (args is ["startup", ..]) return Startup.StartupRun.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
        if (args is ["probe", var mode, var storage]) return Startup.StartupProbe.Run(mode, storage);
        if (args is ["server-start", ..]) return Startup.ServerStartRun.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
        // End-to-end runs of the main job (scan to content) in this process.
        if (args is ["scan-timing", ..]) return ScanTimingRun.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 2).GetAwaiter().GetResult();
        if (args is ["scan-memory", ..]) return ScanMemoryRun.RunAsync(args.Length > 1 ? double.Parse(args[1]) : 60, args.Length > 2 ? args[2] : "poster-03-cascade").GetAwaiter().GetResult();
        if (args is ["soak", ..])
        {
            // --window (anywhere after "soak"): the window host as the app ships, on $DISPLAY.
            var soak = args.Skip(1).Where(a => a != "--window").ToArray();
            return SoakRun.RunAsync(soak.Length > 0 ? double.Parse(soak[0]) : 10, soak.Length > 1 ? soak[1] : null, args.Contains("--window")).GetAwaiter().GetResult();
        }
        if (args is ["scan-screens", ..]) return ScanScreensRun.RunAsync(args.Length > 1 ? args[1] : "docs/screens").GetAwaiter().GetResult();
        // The main panel's first page streaming in a long list.
        if (args is ["list-stream", ..]) return Library.ListStreamRun.Run(args.Length > 1 ? int.Parse(args[1]) : 500);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
