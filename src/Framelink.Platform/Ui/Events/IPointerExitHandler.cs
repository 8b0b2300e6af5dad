namespace Framelink.Platform.Ui;

/// <summary>Told when the pointer leaves it.</summary>
public interface IPointerExitHandler
{
    void OnPointerExit(PointerEventData eventData);
}
