namespace Framelink.Platform.Ui;

/// <summary>Drag may start: told at the press, before the pointer moved, when it is the press's drag handler.</summary>
public interface IInitializePotentialDragHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
