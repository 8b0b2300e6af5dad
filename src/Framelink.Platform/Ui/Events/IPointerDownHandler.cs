namespace Framelink.Platform.Ui;

/// <summary>Told when a press goes down on its node or a descendant (the nearest such handler only).</summary>
public interface IPointerDownHandler
{
    void OnPointerDown(PointerEventData eventData);
}
