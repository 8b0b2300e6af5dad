using System.Diagnostics;

namespace Framelink.Server.Tests.Support;

/// <summary>The standalone server in a process of its own (so a test can kill it outright), on a free loopback port.</summary>
public sealed class StandaloneServer : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<string> baseUrl = new(TaskCreationOptions.RunContinuationsAsynchronously);

    private StandaloneServer(Process process)
    {
        this.process = process;
        process.OutputDataReceived += (_, e) =>
        {
            const string banner = "Framelink companion backend on ";
            if (e.Data is { } line && line.StartsWith(banner))
                baseUrl.TrySetResult(line[banner.Length..].Split(' ')[0]);
        };
        process.Exited += (_, _) => baseUrl.TrySetException(new InvalidOperationException($"the server exited with {process.ExitCode}"));
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public static StandaloneServer Start(string dataDirectory, string? postgres)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Framelink.Server.dll");
        var info = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in new[] { dll, "--urls", "http://127.0.0.1:0", "--data", dataDirectory, "--no-demo", "true" }) info.ArgumentList.Add(a);
        // The connection string goes by the environment, as the README advises, not the command line.
        if (postgres is not null) info.Environment["FRAMELINK_SERVER_Postgres"] = postgres;
        var process = new Process { StartInfo = info, EnableRaisingEvents = true };
        process.Start();
        return new StandaloneServer(process);
    }

    public async Task<string> BaseUrlAsync(TimeSpan limit) => await baseUrl.Task.WaitAsync(limit);

    /// <summary>Ends the process at once, as a crash or a power cut would: no shutdown, no flush.</summary>
    public void Kill()
    {
        if (process.HasExited) return;
        process.Kill(entireProcessTree: true);
        process.WaitForExit(10_000);
    }

    public void Dispose()
    {
        Kill();
        process.Dispose();
    }
}
