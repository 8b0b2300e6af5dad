using System.Runtime.InteropServices;
using Framelink.Platform.Graphics;
using Microsoft.Extensions.Logging;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Platform.Media;

/// <summary>
/// Decodes PNG and JPEG pictures into <see cref="Texture"/>s and encodes textures as JPEG or PNG.
/// Every call is thread-safe and pure: it may run on a worker thread, and the texture it fills
/// belongs to the caller. Failures (not a picture, a truncated file, an empty buffer) are answered
/// as <c>false</c> / <c>null</c>, never as an exception.
/// </summary>
public static class ImageCodec
{
    /// <summary>No limit on the longer side.</summary>
    public const int NoLimit = int.MaxValue;

    /// <summary>
    /// Pictures with more pixels are refused before decoding: a small file can declare a huge
    /// canvas, and decoding it would take gigabytes.
    /// </summary>
    public const long MaxPixels = 100_000_000;

    /// <summary>
    /// Decodes <paramref name="data"/> into <paramref name="texture"/>, which takes the picture's
    /// size (scaled so its longer side is at most <paramref name="maxSize"/>, aspect kept). The
    /// texture is left untouched on failure.
    /// </summary>
    public static bool TryDecodeInto(Texture texture, byte[] data, int maxSize = NoLimit)
    {
        var decoded = DecodePixels(data, maxSize);
        if (decoded is null)
            return false;
        texture.SetPixels(decoded.Value.Rgba, decoded.Value.Width, decoded.Value.Height);
        return true;
    }

    /// <summary>Decodes a picture into a new texture, or answers null when it is not one.</summary>
    public static Texture? Decode(byte[] data, int maxSize = NoLimit, string name = "")
    {
        var decoded = DecodePixels(data, maxSize);
        if (decoded is null)
            return null;
        var texture = new Texture(decoded.Value.Width, decoded.Value.Height, name);
        texture.SetPixels(decoded.Value.Rgba, decoded.Value.Width, decoded.Value.Height);
        return texture;
    }

    /// <summary>Reads and decodes a picture file; a missing, unreadable or undecodable file answers null, with a log line.</summary>
    public static Texture? LoadFile(string path, int maxSize = NoLimit, ILogger? log = null)
    {
        Texture? texture = null;
        try { texture = Decode(File.ReadAllBytes(path), maxSize, Path.GetFileName(path)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException) { }
        if (texture is null)
            log?.LogWarning("Couldn't load texture from {Path}", path);
        return texture;
    }

    /// <summary>Encodes as JPEG; <paramref name="quality"/> runs from 0 (smallest) to 100 (best). Alpha is dropped.</summary>
    public static byte[] EncodeJpeg(Texture texture, int quality)
    {
        using var rgba = WrapPixels(texture, out var pin);
        try
        {
            using var bgr = new Mat();
            Cv2.CvtColor(rgba, bgr, ColorConversionCodes.RGBA2BGR);
            Cv2.ImEncode(".jpg", bgr, out var bytes, new ImageEncodingParam(ImwriteFlags.JpegQuality, Math.Clamp(quality, 0, 100)));
            return bytes;
        }
        finally { pin.Free(); }
    }

    /// <summary>Encodes as PNG with alpha.</summary>
    public static byte[] EncodePng(Texture texture)
    {
        using var rgba = WrapPixels(texture, out var pin);
        try
        {
            using var bgra = new Mat();
            Cv2.CvtColor(rgba, bgra, ColorConversionCodes.RGBA2BGRA);
            Cv2.ImEncode(".png", bgra, out var bytes);
            return bytes;
        }
        finally { pin.Free(); }
    }

    /// <summary>The size a picture of <paramref name="width"/> × <paramref name="height"/> takes under a longer-side limit.</summary>
    public static (int Width, int Height) FitWithin(int width, int height, int maxSize)
    {
        int longer = Math.Max(width, height);
        if (maxSize <= 0 || longer <= maxSize)
            return (width, height);
        double scale = (double)maxSize / longer;
        return (Math.Clamp((int)Math.Round(width * scale), 1, maxSize), Math.Clamp((int)Math.Round(height * scale), 1, maxSize));
    }

    internal readonly record struct Pixels(byte[] Rgba, int Width, int Height);

    internal static Pixels? DecodePixels(byte[] data, int maxSize)
    {
        if (data.Length < 8 || !HasSaneSize(data))
            return null;
        try
        {
            using var mat = DecodeMat(data, maxSize);
            if (mat is null || mat.Empty())
                return null;
            return ToRgba(mat, maxSize);
        }
        catch (OpenCVException)
        {
            return null;
        }
    }

    // Reads only the header; a picture the header parser does not know is left to the decoder.
    private static bool HasSaneSize(byte[] data)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        return codec is null || (long)codec.Info.Width * codec.Info.Height <= MaxPixels;
    }

    private static bool IsJpeg(byte[] data) => data[0] == 0xFF && data[1] == 0xD8;

    private static Mat? DecodeMat(byte[] data, int maxSize)
    {
        if (!IsJpeg(data))
            return Cv2.ImDecode(data, ImreadModes.Unchanged);

        // JPEG can decode at 1/2, 1/4 or 1/8 scale for a fraction of the cost; take the
        // smallest reduction that still leaves the longer side at or above the limit.
        using var header = Cv2.ImDecode(data, ImreadModes.Color);
        if (header.Empty() || maxSize == NoLimit)
            return header.Empty() ? null : header.Clone();
        int longer = Math.Max(header.Width, header.Height);
        var mode = longer / 8 >= maxSize ? ImreadModes.ReducedColor8
            : longer / 4 >= maxSize ? ImreadModes.ReducedColor4
            : longer / 2 >= maxSize ? ImreadModes.ReducedColor2
            : ImreadModes.Color;
        return mode == ImreadModes.Color ? header.Clone() : Cv2.ImDecode(data, mode);
    }

    private static Pixels ToRgba(Mat mat, int maxSize)
    {
        using var eight = new Mat();
        if (mat.Depth() != MatType.CV_8U)
            mat.ConvertTo(eight, MatType.CV_8U, mat.Depth() == MatType.CV_16U ? 1.0 / 257 : 255.0);
        else
            mat.CopyTo(eight);

        using var rgba = new Mat();
        var code = eight.Channels() switch
        {
            1 => ColorConversionCodes.GRAY2RGBA,
            3 => ColorConversionCodes.BGR2RGBA,
            _ => ColorConversionCodes.BGRA2RGBA,
        };
        Cv2.CvtColor(eight, rgba, code);

        var (w, h) = FitWithin(rgba.Width, rgba.Height, maxSize);
        using var sized = new Mat();
        if (w != rgba.Width || h != rgba.Height)
            Cv2.Resize(rgba, sized, new Size(w, h), 0, 0, InterpolationFlags.Area);
        else
            rgba.CopyTo(sized);

        var bytes = new byte[w * h * Texture.BytesPerPixel];
        Marshal.Copy(sized.Data, bytes, 0, bytes.Length);
        return new Pixels(bytes, w, h);
    }

    private static Mat WrapPixels(Texture texture, out GCHandle pin)
    {
        pin = GCHandle.Alloc(texture.Pixels, GCHandleType.Pinned);
        return Mat.FromPixelData(texture.Height, texture.Width, MatType.CV_8UC4, pin.AddrOfPinnedObject());
    }
}
