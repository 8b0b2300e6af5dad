using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Ar;

/// <summary>An on-screen key of surface placement: holds its key in <see cref="PlacementInput"/> while pressed.</summary>
public sealed class KeyHoldButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public Key key;
    public PlacementInput? input;

    /// <summary>Tinted while held, so the press shows.</summary>
    public Image? face;
    public Platform.Graphics.Color idleColor, heldColor;

    public void OnPointerDown(PointerEventData eventData)
    {
        input?.Hold(key);
        if (face is not null) face.Color = heldColor;
    }

    public void OnPointerUp(PointerEventData eventData) => Let();

    protected override void OnDisable() => Let();

    void Let()
    {
        input?.Release(key);
        if (face is not null) face.Color = idleColor;
    }
}
