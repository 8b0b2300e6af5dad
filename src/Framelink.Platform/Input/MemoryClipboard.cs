namespace Framelink.Platform.Input;

/// <summary>A clipboard that lives in the process, for the headless host and tools.</summary>
public sealed class MemoryClipboard : IClipboard
{
    public string Text { get; set; } = "";
    public string GetText() => Text;
    public void SetText(string text) => Text = text;
}
