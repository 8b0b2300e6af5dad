namespace Framelink.Platform.Ui;

/// <summary>
/// A control that holds the keyboard focus while selected. The event system selects it when a
/// press lands on it and deselects it when a press lands elsewhere; at most one is selected.
/// </summary>
public interface ISelectable
{
    void OnSelect();
    void OnDeselect();
}
