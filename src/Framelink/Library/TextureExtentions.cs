using Framelink.Platform.Graphics;

namespace Framelink.Library;

public static class TextureExtentions
{
    /// <summary>
    /// A texture of the same size over the very pixel storage of <paramref name="texture"/>:
    /// nothing is copied, so a change to either shows in both.
    /// </summary>
    public static Texture ToTexture2D(this Texture texture) => Texture.Sharing(texture);
}
