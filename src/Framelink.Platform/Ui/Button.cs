namespace Framelink.Platform.Ui;

/// <summary>
/// A control that runs <see cref="OnClick"/> when pressed and released on it while interactable.
/// Put it on a node with a graphic (an <see cref="Image"/>) that catches the pointer.
/// </summary>
public sealed class Button : Selectable, IPointerClickHandler
{
    /// <summary>Actions run in order on each click.</summary>
    public List<Action> OnClick { get; private set; } = new();

    /// <summary>Runs the click actions, as a real click does (nothing when not interactable).</summary>
    public void Click()
    {
        if (!Interactable || !IsActiveAndEnabled) return;
        // A handler may add or remove listeners; run the ones present when the click happened.
        foreach (var action in OnClick.ToArray()) action();
    }

    public void OnPointerClick(PointerEventData eventData) => Click();
}
