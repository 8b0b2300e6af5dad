namespace Framelink.Platform.Ui;

/// <summary>
/// An on/off control: a click flips <see cref="IsOn"/> and raises <see cref="OnValueChanged"/>.
/// An optional <see cref="Checkmark"/> graphic is shown exactly while it is on.
/// </summary>
public sealed class Toggle : Selectable, IPointerClickHandler
{
    bool isOn;

    public List<Action<bool>> OnValueChanged { get; private set; } = new();

    public Graphic? Checkmark { get; set; }

    /// <summary>Setting a different value raises <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => isOn;
        set
        {
            if (isOn == value) return;
            SetIsOnWithoutNotify(value);
            foreach (var action in OnValueChanged.ToArray()) action(value);
        }
    }

    public void SetIsOnWithoutNotify(bool value)
    {
        isOn = value;
        Checkmark?.Node.SetActive(value);
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (Interactable) IsOn = !IsOn;
    }

    protected internal override void OnCreate() => Checkmark?.Node.SetActive(isOn);
}
