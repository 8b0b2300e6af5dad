using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Framelink.Tests.Ar;

/// <summary>
/// An X display for the window test: DISPLAY when it is set, otherwise a private Xvfb on a free
/// display number, stopped at the end. The native environment is set too: the window library
/// reads DISPLAY with getenv.
/// </summary>
public sealed partial class XvfbDisplay : IDisposable
{
    readonly Process? server;

    public XvfbDisplay()
    {
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))) return;
        for (int n = 450 + Environment.ProcessId % 40; n < 600 && server is null; n++)
        {
            if (File.Exists($"/tmp/.X{n}-lock")) continue;
            var p = Process.Start(new ProcessStartInfo("Xvfb", $":{n} -screen 0 1280x1024x24 -nolisten tcp -noreset")
            {
                RedirectStandardError = true,
                RedirectStandardOutput = true,
            }) ?? throw new InvalidOperationException("Xvfb did not start; install xvfb (apt-get install xvfb xauth).");
            // The socket appears once the server accepts clients; an exit means the number was taken.
            SpinWait.SpinUntil(() => p.HasExited || File.Exists($"/tmp/.X11-unix/X{n}"), TimeSpan.FromSeconds(15));
            if (p.HasExited) { p.Dispose(); continue; }
            server = p;
            Environment.SetEnvironmentVariable("DISPLAY", $":{n}");
            setenv("DISPLAY", $":{n}", 1);
        }
    }

    public void Dispose()
    {
        if (server is null) return;
        Environment.SetEnvironmentVariable("DISPLAY", null);
        unsetenv("DISPLAY");
        if (!server.HasExited) server.Kill();
        server.WaitForExit(5000);
        server.Dispose();
    }

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int setenv(string name, string value, int overwrite);

    [LibraryImport("libc", StringMarshalling = StringMarshalling.Utf8)]
    private static partial int unsetenv(string name);
}
