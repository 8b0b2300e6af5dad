using Framelink.Platform.Graphics;

namespace Framelink.Platform.Ui;

/// <summary>
/// A filled rectangle, or a sprite (a texture, or the part of it that <see cref="Uv"/> selects)
/// tinted by the colour. A fully transparent image draws nothing but still catches the pointer
/// while <see cref="Graphic.RaycastTarget"/> is set, which is how an invisible overlay blocks the
/// controls under it.
/// </summary>
public sealed class Image : Graphic
{
    /// <summary>The picture to draw; null draws a plain rectangle of the colour.</summary>
    public Texture? Sprite { get; set; }

    /// <summary>The part of <see cref="Sprite"/> to draw, 0..1, top-left origin.</summary>
    public RectF Uv { get; set; } = new(0, 0, 1, 1);

    /// <summary>Corner radius in canvas units.</summary>
    public float CornerRadius { get; set; }

    /// <summary>Fits the sprite inside the rect at its own aspect ratio, centred, instead of stretching it.</summary>
    public bool PreserveAspect { get; set; }

    public override void Draw(DrawList list)
    {
        var color = DrawColor;
        if (color.A <= 0) return;
        var r = Rect.ScreenRect;
        var lossy = Rect.LossyScale;
        float radius = CornerRadius * Rect.Scale * MathF.Min(MathF.Abs(lossy.X), MathF.Abs(lossy.Y));
        float turn = ScreenRotation();
        if (Sprite is null) { list.Rect(r, color, radius, turn); return; }
        if (PreserveAspect) r = Fit(r, Sprite.Width * Uv.Width, Sprite.Height * Uv.Height);
        list.Image(Sprite, r, color, Uv, radius, turn);
    }

    /// <summary>
    /// Degrees counter-clockwise on screen: the turns about the axis into the screen (Z) of this
    /// node and the nodes above it, each about this image's own centre.
    /// </summary>
    public float ScreenRotation()
    {
        float degrees = 0;
        for (var n = Node; n is not null && n.GetComponent<Canvas>() is null; n = n.Parent)
            if (n.LocalRotation != System.Numerics.Quaternion.Identity) degrees += n.LocalEulerAngles.Z;
        return degrees;
    }

    /// <summary>The largest rectangle of the given aspect centred in <paramref name="box"/>.</summary>
    public static RectF Fit(RectF box, float contentWidth, float contentHeight)
    {
        if (contentWidth <= 0 || contentHeight <= 0 || box.Width <= 0 || box.Height <= 0) return box;
        float scale = MathF.Min(box.Width / contentWidth, box.Height / contentHeight);
        float w = contentWidth * scale, h = contentHeight * scale;
        return new RectF(box.X + (box.Width - w) / 2, box.Y + (box.Height - h) / 2, w, h);
    }
}
