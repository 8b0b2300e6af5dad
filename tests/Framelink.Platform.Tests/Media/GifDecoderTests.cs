/*
 * Decodes small GIFs made by a writer at run time and checks frames, durations, the decoding
 * thread and the answer to unusable input. Solid colours make composition visible from single
 * pixels. Bad files give null and a log line instead of an exception.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;

namespace Framelink.Platform.Tests.Media;

public class GifDecoderTests
{
    private static readonly (byte, byte, byte) Red = (255, 0, 0), Blue = (0, 0, 255), Green = (0, 255, 0);

    [Fact]
    public async Task Decodes_every_frame_with_its_duration_off_the_calling_thread()
    {
        using var dir = new TempFolder();
        var path = dir.File("clip.gif");
        // GIF delays count hundredths of a second, so 10, 25 and 200 become 0.10, 0.25 and 2.00 s.
        File.WriteAllBytes(path, new GifWriter(16, 12)
            .AddFrame(10, Red)
            .AddFrame(25, Blue, x: 0, y: 0, w: 4, h: 4) // a patch over the red frame
            .AddFrame(200, Green)
            .ToBytes());
        var log = new ListLogger();

        var clip = await GifDecoder.DecodeAsync(path, priority: ThreadPriority.BelowNormal, log: log);

        Assert.NotNull(clip);
        Assert.Equal([("Media decode (BelowNormal)", ThreadPriority.BelowNormal)], log.Threads);
        Assert.Equal(3, clip.Frames.Count);
        Assert.Equal([0.10f, 0.25f, 2.00f], clip.Durations);
        Assert.Equal((16, 12), (clip.Width, clip.Height));
        // Pixel (1, 1) lies inside the 4 × 4 blue patch; (10, 10) lies outside it and must still
        // show red.
        Assert.Equal(new Color(0, 0, 1, 1), clip.Frames[1].GetPixel(1, 1));
        // The patch frame is composed onto the frame it builds on.
        Assert.Equal(new Color(1, 0, 0, 1), clip.Frames[1].GetPixel(10, 10));
        Assert.Equal(new Color(0, 1, 0, 1), clip.Frames[2].GetPixel(1, 1));
    }

    [Fact]
    public async Task A_frame_count_limits_the_frames_and_a_broken_file_answers_nothing()
    {
        using var dir = new TempFolder();
        var gif = new GifWriter(8, 8).AddFrame(10, Red).AddFrame(10, Blue).AddFrame(10, Green).ToBytes();
        File.WriteAllBytes(dir.File("clip.gif"), gif);
        // Twenty bytes hold the GIF header and screen size, but end before a complete image.
        File.WriteAllBytes(dir.File("broken.gif"), gif[..20]);
        File.WriteAllText(dir.File("text.gif"), "not a gif");
        var log = new ListLogger();

        Assert.Equal(2, (await GifDecoder.DecodeAsync(dir.File("clip.gif"), frameCount: 2))!.Frames.Count);
        Assert.Null(await GifDecoder.DecodeAsync(dir.File("broken.gif"), log: log));
        Assert.Null(await GifDecoder.DecodeAsync(dir.File("text.gif"), log: log));
        Assert.Null(await GifDecoder.DecodeAsync(dir.File("missing.gif"), log: log));
        // One line for each of the three failures; the successful decode was given no logger.
        Assert.Equal(3, log.Lines.Count);
    }
}
