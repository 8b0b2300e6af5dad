using Framelink.Server.Common;
using SkiaSharp;

namespace Framelink.Server.Files;

/// <summary>A picture's size as its header declares it, read without decoding the pixels.</summary>
internal static class PictureHeader
{
    public static (int Width, int Height)? Size(byte[] bytes)
    {
        using var stream = new MemoryStream(bytes, writable: false);
        return Size(stream);
    }

    public static (int Width, int Height)? Size(Stream stream)
    {
        using var codec = SKCodec.Create(stream);
        return codec is null || codec.Info.Width <= 0 || codec.Info.Height <= 0 ? null : (codec.Info.Width, codec.Info.Height);
    }

    /// <summary>The end of a refusal ("is 30000 × 30000 pixels; …") when the picture is over the limit; null when it is not.</summary>
    public static string? TooManyPixels((int Width, int Height) size, Limits limits)
        => (long)size.Width * size.Height > limits.MaxPicturePixels
            ? $"is {size.Width} × {size.Height} pixels; at most {limits.MaxPicturePixels / 1e6:0.#} megapixels are accepted."
            : null;
}
