namespace Framelink.Platform.Ui;

/// <summary>Drag moves: told each frame the pointer moved while dragging; the event's delta is the last step.</summary>
public interface IDragHandler
{
    void OnDrag(PointerEventData eventData);
}
