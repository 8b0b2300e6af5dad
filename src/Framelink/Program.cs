using Framelink.Platform.Hosting;
using Framelink.Settings;

namespace Framelink;

public static class Program
{
    public const string CheckSystemPackagesOption = "--check-system-packages";

    public static int Main(string[] args)
    {
        // First of all: the C library fixes its arena limit once the process has a few arenas.
        Framelink.Platform.Native.NativeHeap.LimitArenas(FramelinkApp.NativeArenas);
        if (SystemPackages.MissingMessage() is { } missing)
        {
            Console.Error.WriteLine(missing);
            return SystemPackages.MissingExitCode;
        }
        // The test run asks this once before its test assemblies start (Directory.Solution.targets).
        if (args is [CheckSystemPackagesOption]) return 0;
        if (!SettingsLoader.TryLoad(args, out var settings, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        int code = AppRunner.Run(settings);
        // Whatever the app left running in the background (a write, a decode) ends before the process does.
        BackgroundWork.StopAll(TimeSpan.FromSeconds(5));
        return code;
    }
}
