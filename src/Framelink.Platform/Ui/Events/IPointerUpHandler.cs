namespace Framelink.Platform.Ui;

/// <summary>Told when a press it received goes up, wherever the pointer is then.</summary>
public interface IPointerUpHandler
{
    void OnPointerUp(PointerEventData eventData);
}
