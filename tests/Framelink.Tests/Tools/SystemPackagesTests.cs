/*
 * Runs the built app as a child process through a shell and checks its system package check from
 * outside, by exit code and printed text. One test hides a library first, the other leaves the
 * machine as it is.
 */
using System.Diagnostics;

namespace Framelink.Tests.Tools;

/// <summary>
/// The app on a machine without a system package it needs, made here by hiding the vision
/// library's toolkit in a private mount namespace: the app must say plainly what to install.
/// </summary>
public sealed class SystemPackagesTests
{
    static readonly string App = typeof(Program).Assembly.Location;

    /// <summary>
    /// Returns standard output followed by standard error, so the tests see text from either
    /// stream.
    /// </summary>
    static (int Code, string Output) RunApp(string shellCommand)
    {
        using var p = Process.Start(new ProcessStartInfo("sh", ["-c", shellCommand])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        // Both pipes are drained while the app runs; a full one would block it until the wait
        // times out.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        Assert.True(p.WaitForExit(60_000), "the app did not exit");
        return (p.ExitCode, output.Result + error.Result);
    }

    static string Toolkit() =>
        new[] { "/usr/lib/x86_64-linux-gnu", "/lib/x86_64-linux-gnu", "/usr/lib64", "/usr/lib" }
            .Select(d => Path.Combine(d, "libgtk-3.so.0")).FirstOrDefault(File.Exists)
        ?? throw new InvalidOperationException("libgtk-3.so.0 is not installed here, so it cannot be hidden.");

    [Fact]
    public void Without_the_toolkit_the_app_names_the_package_and_the_command_and_exits_3()
    {
        // The bind mount lives in the namespace made by unshare, so other processes keep the real
        // library. If the mount fails, && keeps the app from starting.
        var (code, output) = RunApp($"unshare -m sh -c 'mount --bind /dev/null {Toolkit()} && exec dotnet \"{App}\" {Program.CheckSystemPackagesOption}'");

        Assert.Equal(3, code);
        Assert.Contains("(libgtk-3-0)", output);
        Assert.Contains("sudo apt-get install libgtk-3-0", output);
        Assert.DoesNotContain("Exception", output);
        Assert.Equal(3, output.Trim().Split('\n').Length);
    }

    [Fact]
    public void With_every_package_the_check_passes_quietly()
    {
        var (code, output) = RunApp($"exec dotnet \"{App}\" {Program.CheckSystemPackagesOption}");

        Assert.Equal(0, code);
        Assert.Equal("", output.Trim());
    }
}
