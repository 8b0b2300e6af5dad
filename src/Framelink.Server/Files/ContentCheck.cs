using Framelink.Server.Common;
using OpenCvSharp;
using SkiaSharp;

namespace Framelink.Server.Files;

/// <summary>
/// Checks uploaded content by decoding it, since a right signature says nothing of what follows it.
/// Each answers null when the content is sound, or the end of a refusal ("could not be decoded …").
/// </summary>
internal static class ContentCheck
{
    /// <summary>A JPEG or PNG whose pixels decode (its size is checked before).</summary>
    public static string? Picture(byte[] bytes)
    {
        using var bitmap = SKBitmap.Decode(bytes);
        return bitmap is null ? "could not be decoded; send a JPEG or PNG picture." : null;
    }

    /// <summary>A GIF within the pixel limit with at least one frame that decodes.</summary>
    public static string? Gif(string path, Limits limits)
    {
        using var stream = File.OpenRead(path);
        using var codec = SKCodec.Create(stream);
        if (codec is null || codec.EncodedFormat != SKEncodedImageFormat.Gif || codec.Info.Width <= 0 || codec.Info.Height <= 0)
            return "could not be decoded as a GIF.";
        if (PictureHeader.TooManyPixels((codec.Info.Width, codec.Info.Height), limits) is { } tooMany) return tooMany;
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var result = codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(0));
        return result == SKCodecResult.Success ? null : "could not be decoded as a GIF: its first frame is broken.";
    }

    /// <summary>A video whose first frame decodes.</summary>
    public static string? Video(string path)
    {
        using var capture = new VideoCapture(path);
        if (!capture.IsOpened()) return "could not be decoded as an MP4 video.";
        using var frame = new Mat();
        return capture.Read(frame) && !frame.Empty() ? null : "could not be decoded as an MP4 video: it has no picture that plays.";
    }
}
