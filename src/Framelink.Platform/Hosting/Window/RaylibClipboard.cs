using Framelink.Platform.Input;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>The system clipboard through the window; only valid while the window is open.</summary>
sealed class RaylibClipboard : IClipboard
{
    public string GetText() => Raylib.GetClipboardText_() ?? "";

    public void SetText(string text) => Raylib.SetClipboardText(text ?? "");
}
