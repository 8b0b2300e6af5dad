/*
 * Draws a texture into a rectangle, either stretched to fill it or, through Fit, scaled evenly and
 * centred.
 */
using Framelink.Platform.Graphics;

namespace Framelink.Platform.Media;

internal static class TextureFit
{
    /// <summary>The largest rectangle of the texture's aspect centred in <paramref name="r"/>.</summary>
    public static RectF Fit(RectF r, int width, int height)
    {
        // The smaller ratio keeps both sides inside: 200×100 in a 100×100 box gives 0.5, hence
        // 100×50, offset by 25 in Y.
        float scale = Math.Min(r.Width / width, r.Height / height);
        float w = width * scale, h = height * scale;
        return new RectF(r.X + (r.Width - w) / 2, r.Y + (r.Height - h) / 2, w, h);
    }

    public static void Draw(DrawList list, Texture texture, RectF r, Color tint, bool preserveAspect) =>
        list.Image(texture, preserveAspect ? Fit(r, texture.Width, texture.Height) : r, tint);
}
