using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;

namespace Framelink.Library;

/// <summary>One row of the shared-users list: a user the selected target is shared with, and the control that revokes it.</summary>
public sealed class UiSharedUserItem : Component
{
    public Label email = null!;
    public UiController? uic;

    /// <summary>The row's remove control.</summary>
    public Button? removeButton;

    protected override void OnCreate() => removeButton?.OnClick.Add(RemoveUser);

    /// <summary>Revokes the share of this row's user.</summary>
    public void RemoveUser()
    {
        uic ??= Scene.FindComponent<UiController>();
        uic?.RemoveUserFromList(email.Text, Node);
    }
}
