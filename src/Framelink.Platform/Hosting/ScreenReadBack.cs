using Framelink.Platform.Graphics;
using SkiaSharp;

namespace Framelink.Platform.Hosting;

/// <summary>Helpers shared by the hosts' screen read-back and screenshots.</summary>
public static class ScreenReadBack
{
    public static void Validate(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A read-back rectangle needs a positive size, got {width} × {height}.");
    }

    /// <summary>Encodes a texture as PNG at <paramref name="path"/>, creating its folder; throws <see cref="IOException"/> naming the file on failure.</summary>
    public static void SavePng(Texture texture, string path)
    {
        var dir = Path.GetDirectoryName(Path.GetFullPath(path));
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        var info = new SKImageInfo(texture.Width, texture.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        using var image = SKImage.FromPixelCopy(info, texture.Pixels, texture.Width * Texture.BytesPerPixel);
        using var data = image.Encode(SKEncodedImageFormat.Png, 100)
            ?? throw new IOException($"Could not encode the screenshot for '{path}'.");
        using var file = File.Create(path);
        data.SaveTo(file);
    }
}
