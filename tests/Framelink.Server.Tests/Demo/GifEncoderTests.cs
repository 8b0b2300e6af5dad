/*
 * Encodes small BGRA frames with GifEncoder and reads the bytes back through Skia's GIF codec, so
 * the encoder is judged by a separate reader. Frame paints only palette colours, which is why the
 * first two tests can demand exact equality after decoding. Decode returns one frame's pixels, and
 * an animation has to be decoded in order because each result is handed to the next call. The last
 * test uses a colour that need not be on the palette, so it checks closeness only, and then checks
 * which input is refused.
 */
using Framelink.Server.Demo;
using SkiaSharp;

namespace Framelink.Server.Tests.Demo;

public sealed class GifEncoderTests
{
    private static byte[] Frame(int width, int height, Func<int, int, int> paletteIndex)
    {
        var bgra = new byte[width * height * 4];
        for (var y = 0; y < height; y++)
            for (var x = 0; x < width; x++)
            {
                var (r, g, b) = GifEncoder.PaletteColor(paletteIndex(x, y));
                // Rows run top to bottom with four bytes a pixel: at width 37, pixel (2, 1) starts
                // at (37 + 2) * 4 = 156.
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
        // A frame that builds on an earlier one needs those pixels in the bitmap before decoding,
        // because the options below tell Skia they are already there. RequiredFrame is -1 when the
        // frame stands alone.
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
            new GifFrame(Frame(w, h, (x, y) => (x * 7 + y * 3) % 252), 5),
            new GifFrame(Frame(w, h, (x, y) => x < w / 2 ? 0 : 251), 37),
            new GifFrame(Frame(w, h, (_, _) => 100), 120),
        };
        var gif = GifEncoder.Encode(w, h, frames);
        Assert.Equal("GIF89a", System.Text.Encoding.ASCII.GetString(gif, 0, 6));
        using var codec = SKCodec.Create(new SKMemoryStream(gif));
        Assert.NotNull(codec);
        Assert.Equal(SKEncodedImageFormat.Gif, codec.EncodedFormat);
        Assert.Equal(3, codec.FrameCount);
        // Delays go in as hundredths of a second and Skia reports milliseconds, so 5 becomes 50.
        Assert.Equal([50, 370, 1200], codec.FrameInfo.Select(f => f.Duration));
        Assert.Equal(-1, codec.RepetitionCount); // Skia reads the NETSCAPE2.0 loop count 0 as "forever"

        SKColor[]? prior = null;
        for (var f = 0; f < frames.Length; f++)
        {
            var pixels = Decode(codec, f, prior);
            for (var p = 0; p < w * h; p++)
            {
                var src = frames[f].Bgra;
                // Source bytes are B, G, R while SKColor takes R, G, B, hence offsets 2, 1, 0.
                Assert.Equal(new SKColor(src[p * 4 + 2], src[p * 4 + 1], src[p * 4], 255), pixels[p]);
            }
            prior = pixels;
        }
    }

    [Fact]
    public void Noisy_frames_that_fill_the_code_table_decode_exactly()
    {
        // 30,000 random pixels hold few repeated runs, so LZW adds codes quickly and reaches GIF's
        // limit of 4096 long before the picture ends.
        const int w = 200, h = 150;
        var random = new Random(3);
        var noise = Enumerable.Range(0, w * h).Select(_ => random.Next(252)).ToArray();
        var frame = new GifFrame(Frame(w, h, (x, y) => noise[y * w + x]), 10);
        var gif = GifEncoder.Encode(w, h, [frame]);
        using var codec = SKCodec.Create(new SKMemoryStream(gif));
        var pixels = Decode(codec, 0, null);
        for (var p = 0; p < w * h; p++)
        {
            var (r, g, b) = GifEncoder.PaletteColor(noise[p]);
            Assert.Equal(new SKColor(r, g, b, 255), pixels[p]);
        }
    }

    [Fact]
    public void Colours_off_the_palette_go_to_the_nearest_level_and_bad_input_is_refused()
    {
        var bgra = new byte[] { 10, 120, 250, 255 }; // B, G, R, A
        var gif = GifEncoder.Encode(1, 1, [new GifFrame(bgra, 1)]);
        using var codec = SKCodec.Create(new SKMemoryStream(gif));
        var pixel = Decode(codec, 0, null)[0];
        // The tolerance is a distance per channel: red may land from 224 up, green from 98 to 142,
        // blue up to 36.
        Assert.InRange(Math.Abs(pixel.Red - 250), 0, 26);
        Assert.InRange(Math.Abs(pixel.Green - 120), 0, 22);
        Assert.InRange(Math.Abs(pixel.Blue - 10), 0, 26);
        Assert.Throws<ArgumentException>(() => GifEncoder.Encode(2, 2, []));
        // A 2 by 2 frame needs 16 bytes, so 3 cannot fill it.
        Assert.Throws<ArgumentException>(() => GifEncoder.Encode(2, 2, [new GifFrame(new byte[3], 1)]));
    }
}
