using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Framelink.Tests.Support;

/// <summary>
/// Gives window tests an X display of their own: a private Xvfb, which picks a free display number
/// itself (<c>-displayfd</c>) and is stopped with SIGTERM at the end, so it removes its own lock and
/// socket. Not the one in DISPLAY: the test projects run at once, and two of them moving one
/// display's pointer would press each other's buttons. FRAMELINK_TEST_DISPLAY names a display to
/// use instead (to watch the tests; then run one project at a time). The native environment is
/// updated too, because the window library reads DISPLAY with getenv.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    static readonly TimeSpan StartLimit = TimeSpan.FromSeconds(60);
    const int SigTerm = 15;
    readonly Process? xvfb;
    // The displays this process's own Xvfb servers serve.
    static readonly HashSet<string> Owned = new();

    public XvfbDisplay()
    {
        var chosen = Environment.GetEnvironmentVariable("FRAMELINK_TEST_DISPLAY");
        if (!string.IsNullOrEmpty(chosen)) { Display = chosen; SetDisplay(chosen); return; }
        // Another window test of this process already started one (they run one after another).
        lock (Owned)
            if (Environment.GetEnvironmentVariable("DISPLAY") is { Length: > 0 } existing && Owned.Contains(existing)) { Display = existing; return; }

        Process p;
        try
        {
            // -noreset: by default the server resets when its last client leaves, refusing connections meanwhile.
            p = Process.Start(new ProcessStartInfo("Xvfb", "-displayfd 1 -screen 0 1280x1024x24 -nolisten tcp -noreset")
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
        p.BeginErrorReadLine();
        // Xvfb writes the display number once it accepts connections.
        var number = p.StandardOutput.ReadLineAsync();
        if (!number.Wait(StartLimit) || !int.TryParse(number.Result, out var n))
        {
            Stop(p);
            throw new InvalidOperationException("Xvfb did not report a display within " + StartLimit.TotalSeconds + " s.");
        }
        xvfb = p;
        Display = $":{n}";
        lock (Owned) Owned.Add(Display);
        SetDisplay(Display);
    }

    public string Display { get; } = "";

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
            if (!p.HasExited) kill(p.Id, SigTerm);
            if (!p.WaitForExit(5000)) p.Kill();
            p.WaitForExit(5000);
        }
        catch (InvalidOperationException) { }
        p.Dispose();
    }

    public void Dispose()
    {
        if (xvfb is null) return;
        lock (Owned) Owned.Remove(Display);
        SetDisplay(null);
        Stop(xvfb);
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);

    [LibraryImport("libc")]
    private static partial int kill(int pid, int signal);
}

/// <summary>Window tests share one display and run one after another.</summary>
[CollectionDefinition(Name)]
public sealed class WindowCollection : ICollectionFixture<XvfbDisplay>
{
    public const string Name = "Window";
}
