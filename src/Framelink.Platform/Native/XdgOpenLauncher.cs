/*
 * Starts xdg-open for one address and turns a Win32Exception at the start into false plus an error
 * text, which UrlOpener logs.
 */
using System.ComponentModel;
using System.Diagnostics;

namespace Framelink.Platform.Native;

/// <summary>Opens addresses with <c>xdg-open</c>, passing the address as one argument (no shell).</summary>
public sealed class XdgOpenLauncher : IDesktopLauncher
{
    public bool Launch(string address, out string error)
    {
        var start = new ProcessStartInfo("xdg-open") { UseShellExecute = false };
        start.ArgumentList.Add(address);
        try
        {
            // Disposing releases the handle without ending xdg-open; its exit is not awaited, so
            // true means started, not that the address opened.
            using var process = Process.Start(start);
            error = process is null ? "xdg-open did not start" : "";
            return process is not null;
        }
        catch (Win32Exception e)
        {
            error = $"xdg-open is not available ({e.Message}); install xdg-utils";
            return false;
        }
    }
}
