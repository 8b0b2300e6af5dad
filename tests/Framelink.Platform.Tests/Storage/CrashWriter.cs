using System.Diagnostics;

namespace Framelink.Platform.Tests.Storage;

/// <summary>Starts the crash writer (Framelink.StoreCrashWriter), the child process the crash tests kill.</summary>
internal static class CrashWriter
{
    public static Process Start(params string[] arguments)
    {
        var start = new ProcessStartInfo(DotnetHost())
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        start.ArgumentList.Add(WriterDll());
        foreach (var argument in arguments) start.ArgumentList.Add(argument);
        return Process.Start(start) ?? throw new InvalidOperationException("Could not start the crash writer.");
    }

    private static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    // The writer is built by a project reference that does not copy it here; its output sits in
    // its own project's bin folder with the same configuration and framework as ours.
    private static string WriterDll()
    {
        const string name = "Framelink.StoreCrashWriter";
        var here = AppContext.BaseDirectory;
        var candidates = new[]
        {
            Path.Combine(here, name + ".dll"),
            Path.Combine(here.Replace(Path.DirectorySeparatorChar + "Framelink.Platform.Tests" + Path.DirectorySeparatorChar,
                Path.DirectorySeparatorChar + name + Path.DirectorySeparatorChar), name + ".dll"),
        };
        return candidates.FirstOrDefault(c => File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json")))
            ?? throw new FileNotFoundException($"{name}.dll not found; build the test project so its reference builds the writer. Looked at: {string.Join(", ", candidates)}");
    }
}
