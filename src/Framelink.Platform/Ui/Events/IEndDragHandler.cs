namespace Framelink.Platform.Ui;

/// <summary>Drag ends: the pointer went up (or the handler's node went away) after a drag began.</summary>
public interface IEndDragHandler
{
    void OnEndDrag(PointerEventData eventData);
}
