using Framelink.Platform.Tweens;

namespace Framelink.Authoring;

public sealed partial class TargetConstructor
{
    public void ChangeCached()
    {
        Cached = !Cached;
        SetToggle(1, Cached);
    }

    void SetToggle(int index, bool on)
    {
        if (index < toggles.Length) toggles[index].SetIsOnWithoutNotify(on);
    }

    /// <summary>The delete control: leave a shared target, delete an uploaded one, or drop the local one and go back; nothing for a new target.</summary>
    public void RemoveTarget()
    {
        switch (Mode)
        {
            case ConstructorMode.LocalEdit:
                if (uiController.selectedTargetObj is { } record) uiController.RemoveLocalTarget(record);
                uiController.selectedTargetGameobj?.Destroy();
                uiController.OnOpenMainPanelClick();
                break;
        }
    }

    public void ChangeActive()
    {
        Active = !Active;
        SetToggle(0, Active);
    }

    public void ChangePrivaTe()
    {
        Private = !Private;
        PrivateText.TextTo(T(Private ? "Private" : "Public"), 0.5);
    }
}
