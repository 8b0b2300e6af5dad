namespace Framelink.Platform.Input;

/// <summary>The system clipboard (text only), registered by the host in the scene's services.</summary>
public interface IClipboard
{
    string GetText();
    void SetText(string text);
}
