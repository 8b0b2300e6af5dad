using Framelink.Platform.Graphics;

namespace Framelink.Platform.Ui;

/// <summary>
/// A backdrop that blurs whatever was drawn under its rectangle, by the float "_Size" of its
/// <see cref="Material"/> (each unit is <see cref="RadiusPerSize"/> canvas units of radius; 0 draws
/// no blur), then lays its colour over it (transparent by default). The popups sit on one of
/// these so the screen behind them goes soft as the popup slides in. It lets the pointer through.
/// </summary>
public sealed class BlurredBackdrop : Graphic
{
    public const string SizeProperty = "_Size";

    public BlurredBackdrop()
    {
        RaycastTarget = false;
        Color = Color.Clear;
    }

    /// <summary>Blur radius in canvas units per unit of "_Size".</summary>
    public float RadiusPerSize { get; set; } = 14f;

    public Material Material { get; set; } = new("blur");

    public override void Draw(DrawList list)
    {
        var r = Rect.ScreenRect;
        float radius = Material.GetFloat(SizeProperty) * RadiusPerSize * Rect.Scale;
        if (radius > 0.01f) list.Blur(r, radius);
        if (DrawColor.Clamped.A > 0) list.Rect(r, DrawColor);
    }
}
