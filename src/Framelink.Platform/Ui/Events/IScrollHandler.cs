namespace Framelink.Platform.Ui;

/// <summary>Told of the mouse wheel over it (the nearest such handler of the top hit).</summary>
public interface IScrollHandler
{
    void OnScroll(PointerEventData eventData);
}
