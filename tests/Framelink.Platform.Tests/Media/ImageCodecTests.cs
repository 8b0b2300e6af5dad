/*
 * Takes seeded noisy pictures and one small hand-set texture through JPEG and PNG bytes and back,
 * and checks size, colour, alpha and downscaling. Bad input is expected to come back as null or
 * false and to leave the target texture as it was. The tests share no state: each builds its own
 * pictures, and xUnit may run them in any order.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;

namespace Framelink.Platform.Tests.Media;

public class ImageCodecTests
{
    [Fact]
    public void Jpeg_quality_changes_the_size_and_the_picture_round_trips()
    {
        var picture = Pictures.Noisy(320, 240);
        var low = ImageCodec.EncodeJpeg(picture, 20);
        var high = ImageCodec.EncodeJpeg(picture, 95);

        Assert.True(high.Length > low.Length * 2, $"q95 gave {high.Length} bytes, q20 {low.Length}");
        var decoded = ImageCodec.Decode(high);
        Assert.NotNull(decoded);
        Assert.Equal((320, 240), (decoded.Width, decoded.Height));
        // The top-left corner keeps its colour through a good JPEG (rows are not flipped).
        var a = picture.GetPixel(10, 10);
        var b = decoded.GetPixel(10, 10);
        // Green grows with y, so it is the channel that shows a flip: before compression row 10
        // holds at most 63 and row 229 at least 192, a gap of about 0.5 against the 0.2 allowed.
        Assert.True(Math.Abs(a.G - b.G) < 0.2f && Math.Abs(a.R - b.R) < 0.3f, $"{a} became {b}");
    }

    [Fact]
    public void Png_keeps_alpha_and_the_texture_takes_the_pictures_size()
    {
        var picture = new Texture(5, 3);
        picture.Fill(new Color(1, 0, 0, 1));
        picture.SetPixel(4, 2, new Color(0, 0, 1, 0.5f));
        var texture = new Texture(128, 128);

        Assert.True(ImageCodec.TryDecodeInto(texture, ImageCodec.EncodePng(picture)));

        Assert.Equal((5, 3), (texture.Width, texture.Height));
        Assert.Equal(picture.Pixels, texture.Pixels);
    }

    /// <summary>
    /// The longer side comes down to max and the other is scaled and rounded: 1000 x 3000 at 512
    /// gives 1000 * 512 / 3000 = 170.67, so 171. A 300 x 200 picture already fits in 512 and is not
    /// enlarged.
    /// </summary>
    [Theory]
    [InlineData("png", 4000, 1000, 512, 512, 128)]
    [InlineData("png", 1000, 3000, 512, 171, 512)]
    [InlineData("jpg", 3000, 2000, 512, 512, 341)]
    [InlineData("jpg", 3000, 2000, 2048, 2048, 1365)]
    [InlineData("jpg", 300, 200, 512, 300, 200)]
    public void Downscaled_loads_keep_the_longer_side_within_the_limit(string format, int width, int height, int max, int expectedW, int expectedH)
    {
        var picture = Pictures.Noisy(width, height);
        var bytes = format == "png" ? ImageCodec.EncodePng(picture) : ImageCodec.EncodeJpeg(picture, 80);

        var loaded = ImageCodec.Decode(bytes, max);

        Assert.NotNull(loaded);
        Assert.Equal((expectedW, expectedH), (loaded.Width, loaded.Height));
    }

    [Fact]
    public void A_truncated_png_or_a_file_that_is_no_picture_fails_without_touching_the_texture()
    {
        var png = ImageCodec.EncodePng(Pictures.Noisy(200, 200));
        var texture = new Texture(2, 2);
        // Read before the failing calls, so the comparison below also catches a change that left
        // the size at 2 x 2.
        int version = texture.Version;

        Assert.False(ImageCodec.TryDecodeInto(texture, png[..(png.Length / 2)]));
        Assert.False(ImageCodec.TryDecodeInto(texture, "just some text, not a picture"u8.ToArray()));
        Assert.False(ImageCodec.TryDecodeInto(texture, []));
        Assert.Equal((2, 2, version), (texture.Width, texture.Height, texture.Version));

        using var dir = new TempFolder();
        File.WriteAllText(dir.File("notes.png"), "hello");
        var log = new ListLogger();
        Assert.Null(ImageCodec.LoadFile(dir.File("notes.png"), 512, log));
        Assert.Null(ImageCodec.LoadFile(dir.File("missing.png"), 512, log));
        Assert.Equal([$"Warning: Couldn't load texture from {dir.File("notes.png")}", $"Warning: Couldn't load texture from {dir.File("missing.png")}"], log.Lines);
    }

    [Fact]
    public void A_small_file_that_declares_a_huge_canvas_is_refused_before_decoding()
    {
        // The file is 441 bytes with a single 1 x 1 frame, yet its header asks for 60000 * 60000 =
        // 3.6 billion pixels, or 14.4 GB at four bytes each.
        var bomb = new GifWriter(60000, 60000).AddFrame(10, (1, 2, 3), w: 1, h: 1).ToBytes();
        Assert.True(bomb.Length < 1000);

        Assert.Null(ImageCodec.Decode(bomb));
        Assert.Null(GifDecoder.Decode(bomb));
    }
}
