using System.Diagnostics;

namespace Framelink.Tests.Support;

/// <summary>Drives a real window on the test display with xdotool (XTEST events, as a user's).</summary>
public static class XDoTool
{
    public static string Run(params string[] args) =>
        TryRun(args, out var output, out var error) ? output : throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {error}");

    /// <summary>
    /// Waits until the window titled <paramref name="title"/> is shown (running <paramref name="frame"/>
    /// between tries, so the window keeps drawing), focuses it and returns its id.
    /// </summary>
    public static string FocusWindow(string title, Action frame, int tries = 300)
    {
        for (int i = 0; i < tries; i++)
        {
            if (TryRun(["search", "--onlyvisible", "--name", title], out var found, out _))
            {
                var id = found.Split('\n')[0];
                Run("windowfocus", "--sync", id);
                return id;
            }
            frame();
        }
        throw new TimeoutException($"The window '{title}' was not shown after {tries} frames.");
    }

    /// <summary>Runs xdotool; false when it exits with an error (a search that found nothing does).</summary>
    public static bool TryRun(string[] args, out string output, out string error)
    {
        var info = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        Process p;
        try { p = Process.Start(info)!; }
        catch (System.ComponentModel.Win32Exception e)
        {
            throw new InvalidOperationException("xdotool is not installed; the input tests need it (apt-get install xdotool).", e);
        }
        using (p)
        {
            var stdout = p.StandardOutput.ReadToEndAsync();
            var stderr = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(10_000)) { p.Kill(); throw new TimeoutException($"xdotool {string.Join(' ', args)} did not finish in 10 s."); }
            output = stdout.Result.Trim();
            error = stderr.Result.Trim();
            return p.ExitCode == 0;
        }
    }
}
