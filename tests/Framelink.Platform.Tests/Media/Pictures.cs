using Framelink.Platform.Graphics;

namespace Framelink.Platform.Tests.Media;

/// <summary>Test pictures with detail, so that codecs have something to compress.</summary>
internal static class Pictures
{
    /// <summary>Smooth gradients with seeded noise.</summary>
    public static Texture Noisy(int width, int height, int seed = 7)
    {
        var random = new Random(seed);
        var t = new Texture(width, height);
        var p = t.Pixels;
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                p[i] = (byte)(x * 255 / width ^ random.Next(48));
                p[i + 1] = (byte)(y * 255 / height ^ random.Next(48));
                p[i + 2] = (byte)random.Next(256);
                p[i + 3] = 255;
            }
        t.Apply();
        return t;
    }
}
