using Framelink.Platform.Graphics;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>
/// Blurs everything drawn before it inside its rect, by the "_Size" float of its material:
/// each unit of "_Size" is <see cref="RadiusPerSize"/> canvas units of blur radius (0 draws nothing).
/// </summary>
public sealed class BlurBackdrop : Graphic
{
    public const float RadiusPerSize = 14f;

    public BlurBackdrop() => RaycastTarget = false;

    public Material Material { get; set; } = new("Blur");

    public override void Draw(DrawList list)
    {
        float radius = Material.GetFloat("_Size") * RadiusPerSize * Rect.Scale;
        if (radius > 0.01f) list.Blur(Rect.ScreenRect, radius);
    }
}
