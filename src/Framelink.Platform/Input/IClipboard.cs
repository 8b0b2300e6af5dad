namespace Framelink.Platform.Input;

/// <summary>
/// The desktop clipboard as text, registered in the scene's services by the host (the window's
/// system clipboard, or the headless host's string). Main thread only.
/// </summary>
public interface IClipboard
{
    /// <summary>The clipboard's text, or "" when it holds none.</summary>
    string GetText();

    void SetText(string text);
}
