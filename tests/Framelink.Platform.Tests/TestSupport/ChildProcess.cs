namespace Framelink.Platform.Tests.TestSupport;

/// <summary>Finds the helper programs some tests run as child processes.</summary>
public static class ChildProcess
{
    public static string DotnetHost() =>
        Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host && File.Exists(host) ? host : "dotnet";

    // A helper is built by a project reference that does not copy it here; its output sits in
    // its own project's bin folder with the same configuration and framework as ours.
    public static string Dll(string name)
    {
        var here = AppContext.BaseDirectory;
        var candidates = new[]
        {
            Path.Combine(here, name + ".dll"),
            Path.Combine(here.Replace(Path.DirectorySeparatorChar + "Framelink.Platform.Tests" + Path.DirectorySeparatorChar,
                Path.DirectorySeparatorChar + name + Path.DirectorySeparatorChar), name + ".dll"),
        };
        return candidates.FirstOrDefault(c => File.Exists(c) && File.Exists(Path.ChangeExtension(c, ".runtimeconfig.json")))
            ?? throw new FileNotFoundException($"{name}.dll not found; build the test project so its reference builds it. Looked at: {string.Join(", ", candidates)}");
    }
}
