namespace Framelink.Platform.Ui;

/// <summary>Drag begins: the pointer moved past the drag threshold; the pending click is cancelled.</summary>
public interface IBeginDragHandler
{
    void OnBeginDrag(PointerEventData eventData);
}
