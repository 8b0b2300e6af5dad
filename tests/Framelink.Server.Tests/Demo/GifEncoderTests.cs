/*
 * Encodes small animations with GifEncoder and reads them back with Skia's decoder, so the encoder
 * is checked against an independent reader. Frame builds the input pixels from Colors, and Decode
 * turns each encoded frame back into pixels, starting from the frame before it where needed.
 */
using Framelink.Server.Demo;
using SkiaSharp;

namespace Framelink.Server.Tests.Demo;

public sealed class GifEncoderTests
{
    /// <summary>
    /// Five colours fit easily into a GIF colour table of at most 256, so the test can demand exact
    /// equality instead of a tolerance.
    /// </summary>
    private static readonly (byte R, byte G, byte B)[] Colors = [(250, 120, 10), (0, 0, 0), (255, 255, 255), (30, 200, 90), (120, 40, 220)];

    private static byte[] Frame(int width, int height, Func<int, int, int> colorIndex)
    {
        var bgra = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = Colors[colorIndex(x, y)];
                // Rows follow one another without padding, four bytes per pixel: at width 37,
                // pixel (1, 2) starts at (2 * 37 + 1) * 4 = 300.
                var p = (y * width + x) * 4;
                bgra[p] = b; bgra[p + 1] = g; bgra[p + 2] = r; bgra[p + 3] = 255;
            }
        return bgra;
    }

    private static SKColor[] Decode(SKCodec codec, int frame, SKColor[]? prior)
    {
        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Bgra8888, SKAlphaType.Premul);
        using var bitmap = new SKBitmap(info);
        var required = codec.FrameInfo[frame].RequiredFrame;
        // A frame may store only what changed, so the earlier picture must be in the bitmap before
        // decoding. RequiredFrame is -1 for a frame that stands alone.
        if (required >= 0 && prior is not null) bitmap.Pixels = prior;
        var result = codec.GetPixels(info, bitmap.GetPixels(), new SKCodecOptions(frame, required));
        Assert.Equal(SKCodecResult.Success, result);
        return bitmap.Pixels;
    }

    [Fact]
    public void Frames_keep_their_delays_and_their_colours()
    {
        const int w = 37, h = 23;
        var frames = new[]
        {
            new GifFrame(Frame(w, h, (x, y) => (x * 7 + y * 3) % Colors.Length), 5),
            new GifFrame(Frame(w, h, (x, y) => x < w / 2 ? 0 : 4), 37),
            new GifFrame(Frame(w, h, (_, _) => 3), 120),
        };
        var gif = GifEncoder.Encode(w, h, frames);
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(gif, 0, 6));
        using var codec = SKCodec.Create(new SKMemoryStream(gif));
        Assert.NotNull(codec);
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        Assert.Equal(3, codec.FrameCount);
        // GIF delays count hundredths of a second and Skia reports milliseconds, so 5, 37 and 120
        // come back ten times larger.
        Assert.Equal([50, 370, 1200], codec.FrameInfo.Select(f => f.Duration));
        Assert.Equal(-1, codec.RepetitionCount); // Skia reads the NETSCAPE2.0 loop count 0 as "forever"

        SKColor[]? prior = null;
        for (var f = 0; f < frames.Length; f++)
        {
            var pixels = Decode(codec, f, prior);
            for (var p = 0; p < w * h; p++)
            {
                var src = frames[f].Bgra;
                Assert.Equal(new SKColor(src[p * 4 + 2], src[p * 4 + 1], src[p * 4], 255), pixels[p]);
            }
            prior = pixels;
        }
    }

    [Fact]
    public void Bad_input_is_refused()
    {
        Assert.Throws<ArgumentException>(() => GifEncoder.Encode(2, 2, []));
        // A 2 by 2 frame needs 2 * 2 * 4 = 16 bytes, so 3 must be refused, as is an empty list of
        // frames.
        Assert.Throws<ArgumentException>(() => GifEncoder.Encode(2, 2, [new GifFrame(new byte[3], 1)]));
    }
}
