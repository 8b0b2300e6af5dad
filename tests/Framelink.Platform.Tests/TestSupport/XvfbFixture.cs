using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Framelink.Platform.Tests.TestSupport;

/// <summary>
/// Gives window tests an X display: the one in DISPLAY when set, otherwise a private Xvfb started
/// on a free display number and stopped when the tests are done. The native environment is
/// updated too, because the window library reads DISPLAY with getenv.
/// </summary>
public sealed partial class XvfbFixture : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(15);
    readonly Process? xvfb;

    public XvfbFixture()
    {
        var existing = Environment.GetEnvironmentVariable("DISPLAY");
        if (!string.IsNullOrEmpty(existing)) { Display = existing; return; }

        for (int n = 90 + Environment.ProcessId % 50; n < 400; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}")) continue;
            var p = Start(n);
            if (p is null) continue;
            xvfb = p;
            Display = $":{n}";
            SetDisplay(Display);
            return;
        }
        throw new InvalidOperationException("Could not start Xvfb on any display number from 90 to 399; install xvfb (apt-get install xvfb xauth).");
    }

    public string Display { get; } = "";

    // -noreset: by default the server resets when its last client leaves, refusing connections meanwhile.
    static Process? Start(int n)
    {
        Process p;
        try
        {
            p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
                UseShellExecute = false,
            })!;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("Xvfb is not installed; window tests need it (apt-get install xvfb xauth).", e);
        }
        p.ErrorDataReceived += (_, _) => { };
        p.OutputDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        p.BeginOutputReadLine();
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < StartLimit)
        {
            if (p.HasExited) return null; // the number was taken after all; try the next one
            if (File.Exists($"/tmp/.X11-unix/X{n}")) return p;
            p.WaitForExit(20);
        }
        Stop(p);
        return null;
    }

    static void SetDisplay(string? value)
    {
        Environment.SetEnvironmentVariable("DISPLAY", value);
        if (value is null) unsetenv("DISPLAY");
        else setenv("DISPLAY", value, 1);
    }

    static void Stop(Process p)
    {
        try
        {
            if (!p.HasExited) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        SetDisplay(null);
        Stop(xvfb);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}

[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbFixture>
{
    public const string Name = "Window";
}
