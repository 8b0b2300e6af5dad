using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Ui;

namespace Framelink.Bench.MainJob;

/// <summary>
/// The window's input as a person gives it: the X server's pointer moved and pressed with
/// <c>xdotool</c> over the centre of the named control. The command is started and not waited
/// for, so the frame it falls between is not held by it; the window takes the press in a frame
/// or two, and every step of the soak after a press waits for what the press brings.
/// </summary>
sealed class WindowInput(WindowHost host) : IStageInput
{
    Vector2 last;

    public void Hold(string name) => Xdotool(Centre(name), "mousedown", "1");

    public void Release(string name) => Xdotool(IsShown(name) ? Centre(name) : last, "mouseup", "1");

    public void Click(string name) => Xdotool(Centre(name), "click", "1");

    public bool IsShown(string name) => host.Scene.Find(name)?.ActiveInHierarchy == true;

    /// <summary>The control's centre in the window's pixels, origin lower left (as the frame loop reports the pointer).</summary>
    Vector2 Centre(string name)
    {
        var node = host.Scene.Find(name) ?? throw new InvalidOperationException($"No node named '{name}' in the scene.");
        if (!node.ActiveInHierarchy) throw new InvalidOperationException($"'{node.Path}' is not shown.");
        var rect = node.GetComponent<RectTransform>() ?? throw new InvalidOperationException($"'{name}' has no RectTransform to press.");
        EventSystem.For(host.Scene).RefreshCanvases();
        return rect.WorldRect.Center;
    }

    void Xdotool(Vector2 at, params string[] action)
    {
        last = at;
        var place = host.Placement;
        var info = new ProcessStartInfo("xdotool") { UseShellExecute = false };
        foreach (var a in (string[])["mousemove", $"{place.X + (int)MathF.Round(at.X)}", $"{place.Y + host.Height - (int)MathF.Round(at.Y)}", .. action])
            info.ArgumentList.Add(a);
        var process = Process.Start(info) ?? throw new InvalidOperationException("xdotool did not start (install xdotool).");
        _ = process.WaitForExitAsync().ContinueWith(_ => process.Dispose(), TaskScheduler.Default);
    }
}
