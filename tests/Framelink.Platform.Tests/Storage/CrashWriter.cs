/*
 * Launches the helper program through the dotnet host and hands the running process to the caller,
 * who reads its redirected output, kills it and disposes of it.
 */
using System.Diagnostics;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Storage;

/// <summary>Starts the crash writer (Framelink.StoreCrashWriter), the child process the crash tests kill.</summary>
internal static class CrashWriter
{
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(ChildProcess.Dll("Framelink.StoreCrashWriter"));
        // Added one by one, so a path with spaces stays one argument without quoting.
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start the crash writer.");
    }
}
