using Framelink.Bench.MainJob;

namespace Framelink.Bench;

public static class Program
{
    public static int Main(string[] args) => args.FirstOrDefault() switch
    {
        // End-to-end runs of the app's main job; the rest are BenchmarkDotNet suites.
        "scan-timing" => ScanTimingRun.RunAsync(args.Length > 1 ? int.Parse(args[1]) : 2).GetAwaiter().GetResult(),
        "scan-memory" => ScanMemoryRun.RunAsync(args.Length > 1 ? double.Parse(args[1]) : 60).GetAwaiter().GetResult(),
        "scan-screens" => ScanScreensRun.RunAsync(args.Length > 1 ? args[1] : "docs/screens").GetAwaiter().GetResult(),
        _ => RunSuites(args),
    };

    static int RunSuites(string[] args)
    {
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
