namespace Framelink.Platform.Ui;

/// <summary>Told when a press and its release both land on it without a drag in between.</summary>
public interface IPointerClickHandler
{
    void OnPointerClick(PointerEventData eventData);
}
