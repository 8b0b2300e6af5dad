namespace Framelink.Library;

/// <summary>
/// The authoring panel's side of opening a tile: the values a tile tap hands it before the panel
/// opens in edit mode (the panel takes them when it becomes active), and the switches that the
/// access requests set back when the server refuses a change.
/// </summary>
public interface ITargetEditor
{
    /// <summary>File of the target picture being edited.</summary>
    string targetPath { get; set; }
    bool Private { get; set; }
    bool Active { get; set; }
    bool shared { get; set; }
    bool local { get; set; }
    int targetid { get; set; }
    bool editMode { get; set; }

    /// <summary>The panel's active switch; shows <see cref="Active"/>.</summary>
    Shell.UiGraphicToggle? activeToggle { get; }

    /// <summary>The panel's private switch; shows <see cref="Private"/>.</summary>
    Shell.UiGraphicToggle? privateToggle { get; }
}
