using Framelink.Platform.Scene;

namespace Framelink.Scenes;

/// <summary>Runs an action each time its node is shown (to refresh texts that depend on other screens).</summary>
public sealed class PanelShown(Action onShown) : Component
{
    public PanelShown() : this(() => { }) { }

    protected override void OnEnable() => onShown();
}
