using Framelink.Platform.Threading;
using Framelink.Settings;

namespace Framelink;

public static class Program
{
    public static int Main(string[] args)
    {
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
