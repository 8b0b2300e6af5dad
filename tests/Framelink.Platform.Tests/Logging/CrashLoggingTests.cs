/*
 * Runs a separate program that crashes, because an unhandled exception would end the test process
 * itself. The child gets the temporary folder as its argument, and after its exit the test reads
 * the log left there along with its output and exit code.
 */
using System.Diagnostics;
using Framelink.Platform.Logging;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Logging;

public sealed class CrashLoggingTests : IDisposable
{
    readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task A_process_that_dies_of_a_failure_nothing_caught_leaves_it_and_the_frame_failures_in_its_log()
    {
        var start = new ProcessStartInfo(ChildProcess.DotnetHost()) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(ChildProcess.Dll("Framelink.CrashingHost"));
        start.ArgumentList.Add(temp.Path);
        using var child = Process.Start(start)!;
        // Both pipes are read while the child runs; a full, undrained pipe would block it and the
        // wait would not end.
        var stdout = child.StandardOutput.ReadToEndAsync();
        var stderr = child.StandardError.ReadToEndAsync();
        // A child that hangs fails the test after a minute through cancellation.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(limit.Token);

        // Reaching ten frames shows that the failing frames did not stop the loop.
        Assert.Contains("frames run: 10", await stdout);
        Assert.NotEqual(0, child.ExitCode);
        var log = File.ReadAllText(temp.Combine(FramelinkLogging.LogFileName));
        Assert.Contains("the frame broke", log);
        Assert.Contains("ThrowsEachFrame.OnUpdate", log);
        Assert.Contains("Unhandled failure on thread 'crashing worker'", log);
        Assert.Contains("the worker broke", log);
        Assert.Contains("the worker broke", await stderr); // the runtime's own report still reaches stderr
    }
}
