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
        return AppRunner.Run(settings);
    }
}
