using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Shell;

/// <summary>Switches the gesture recognizer's handling of touches over interface controls.</summary>
public sealed class UICompatibility : Component
{
    /// <summary>On or off; nothing happens when the scene has no gesture recognizer.</summary>
    public void SetCompatibility(bool value)
    {
        if (Scene.Services.Get<Gestures>() is { } recognizer) recognizer.UiMode = value;
    }
}
