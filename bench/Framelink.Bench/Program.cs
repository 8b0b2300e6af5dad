namespace Framelink.Bench;

public static class Program
{
    public static int Main(string[] args)
    {
        // End-to-end timing runs start child processes; everything else is BenchmarkDotNet.
        if (args is ["startup", ..]) return Startup.StartupRun.Run(args.Length > 1 ? int.Parse(args[1]) : 5);
        if (args is ["probe", var mode, var storage]) return Startup.StartupProbe.Run(mode, storage);
        BenchmarkDotNet.Running.BenchmarkSwitcher.FromAssembly(typeof(Program).Assembly).Run(args);
        return 0;
    }
}
