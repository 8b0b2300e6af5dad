using Framelink.Platform.Tweens;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    /// <summary>
    /// Switches the target active or inactive: the request goes out, and the flag and switch flip
    /// at once without waiting for it (a refusal sets them back and says why).
    /// </summary>
    public void ChangeActive()
    {
        uiController.TargetSwitchAccess();
        Active = !Active;
        SetToggle(0, Active);
    }

    /// <summary>Flips the cached switch; nothing is sent.</summary>
    public void ChangeCached()
    {
        Cached = !Cached;
        SetToggle(1, Cached);
    }

    /// <summary>Switches the target private or public, as <see cref="ChangeActive"/>; the label changes over 0.5 s.</summary>
    public void ChangePrivaTe()
    {
        uiController.TargetSwitchPrivacy();
        Private = !Private;
        privacyToggle?.setOn(Private);
        PrivateText.TextTo(T(Private ? "Private" : "Public"), 0.5);
    }

    void SetToggle(int index, bool on)
    {
        if (index < toggles.Length) toggles[index].setOn(on);
    }

    /// <summary>The delete control: leave a shared target, delete an own uploaded one, or drop the local one and go back; nothing for a new target.</summary>
    public void RemoveTarget()
    {
        switch (Mode)
        {
            case ConstructorMode.SharedView:
                uiController.DeleteUploadedOrSharedTarget(true);
                break;
            case ConstructorMode.LocalEdit:
                if (uiController.selectedTargetObj is { } record) uiController.RemoveLocalTarget(record);
                uiController.selectedTargetGameobj?.Destroy();
                uiController.OnOpenMainPanelClick();
                break;
            case ConstructorMode.UploadedEdit:
                uiController.DeleteUploadedOrSharedTarget(false);
                break;
        }
    }
}
