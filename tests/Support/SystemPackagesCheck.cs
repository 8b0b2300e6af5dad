using System.Runtime.CompilerServices;
using Framelink.Platform.Hosting;

namespace Framelink.Tests.Support;

/// <summary>
/// Stops a test assembly before its first test on a machine without the system packages the
/// platform needs, with one plain message in place of a stack trace from every test that would
/// touch a native library.
/// </summary>
static class SystemPackagesCheck
{
#pragma warning disable CA2255 // a test assembly is the program here: the check must run before any test
    [ModuleInitializer]
#pragma warning restore CA2255
    internal static void Check()
    {
        if (SystemPackages.MissingMessage() is not { } message) return;
        Console.Error.WriteLine(message);
        Environment.Exit(SystemPackages.MissingExitCode);
    }
}
