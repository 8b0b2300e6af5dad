namespace Framelink.Platform.Ui;

/// <summary>Told when the pointer comes over it (it becomes the nearest handler of the top hit).</summary>
public interface IPointerEnterHandler
{
    void OnPointerEnter(PointerEventData eventData);
}
