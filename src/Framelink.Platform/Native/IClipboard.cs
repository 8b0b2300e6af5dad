namespace Framelink.Platform.Native;

/// <summary>The desktop clipboard, as the host provides it (registered with the scene's services).</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
