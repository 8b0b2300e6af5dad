using SixLabors.ImageSharp;
using SixLabors.ImageSharp.Formats.Gif;
using SixLabors.ImageSharp.PixelFormats;
using SixLabors.ImageSharp.Processing.Processors.Quantization;

namespace Framelink.Server.Demo;

/// <summary>One frame of an animation: BGRA pixels (4 bytes a pixel, row by row) shown for <c>DelayCentiseconds</c>.</summary>
internal sealed record GifFrame(byte[] Bgra, int DelayCentiseconds);

/// <summary>Writes animated GIFs with each frame's own delay, through ImageSharp's encoder.</summary>
internal static class GifEncoder
{
    /// <summary>A GIF of <paramref name="frames"/>; <paramref name="loops"/> 0 repeats forever.</summary>
    public static byte[] Encode(int width, int height, IReadOnlyList<GifFrame> frames, int loops = 0)
    {
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), "GIF sides are 1 to 65535 pixels.");
        if (frames.Count == 0) throw new ArgumentException("A GIF needs at least one frame.", nameof(frames));
        if (frames.Any(f => f.Bgra.Length != width * height * 4))
            throw new ArgumentException($"Every frame needs {width * height * 4} bytes of BGRA.", nameof(frames));
        using var image = Image.LoadPixelData<Bgra32>(frames[0].Bgra, width, height);
        image.Metadata.GetGifMetadata().RepeatCount = (ushort)loops;
        image.Frames.RootFrame.Metadata.GetGifMetadata().FrameDelay = frames[0].DelayCentiseconds;
        foreach (var frame in frames.Skip(1))
        {
            using var next = Image.LoadPixelData<Bgra32>(frame.Bgra, width, height);
            var added = image.Frames.AddFrame(next.Frames.RootFrame);
            added.Metadata.GetGifMetadata().FrameDelay = frame.DelayCentiseconds;
        }
        using var output = new MemoryStream();
        image.SaveAsGif(output, new SixLabors.ImageSharp.Formats.Gif.GifEncoder
        {
            // Each frame its own palette, undithered: flat demo colours stay exact.
            ColorTableMode = GifColorTableMode.Local,
            Quantizer = new WuQuantizer(new QuantizerOptions { Dither = null }),
        });
        return output.ToArray();
    }
}
