using System.Text;
using FFMpegCore;
using FFMpegCore.Pipes;
using Framelink.Platform.Media;

namespace Framelink.Platform.Tests.Media;

internal static class VideoFixtures
{
    /// <summary>
    /// Writes an H.264 MP4 whose frame i is a flat grey of level 20 + 10·i, so a decoded frame tells
    /// which one it is despite compression; with <paramref name="toneHz"/>, an AAC track of that sine
    /// over its first <paramref name="toneSeconds"/> (the whole clip when 0), silence after.
    /// </summary>
    public static string WriteCountingVideo(string path, int frames, double fps = 20, int width = 64, int height = 48, double toneHz = 0, double toneSeconds = 0)
    {
        double seconds = frames / fps;
        if (toneSeconds <= 0)
            toneSeconds = seconds;
        var source = new RawVideoPipeSource(Frames(frames, width, height)) { FrameRate = fps };
        var arguments = FFMpegArguments.FromPipeInput(source);
        if (toneHz > 0)
            arguments = arguments.AddFileInput(FormattableString.Invariant($"sine=frequency={toneHz}:sample_rate=44100:duration={toneSeconds},apad=whole_dur={seconds}"), verifyExists: false, o => o.ForceFormat("lavfi"));
        arguments.OutputToFile(path, overwrite: true, o =>
        {
            o.WithVideoCodec("libx264").WithCustomArgument("-pix_fmt yuv420p -preset ultrafast -g 10");
            if (toneHz > 0)
                o.WithAudioCodec("aac").WithCustomArgument("-shortest");
        }).ProcessSynchronously();
        return path;
    }

    private static IEnumerable<IVideoFrame> Frames(int count, int width, int height)
    {
        for (int i = 0; i < count; i++)
        {
            var pixels = new byte[width * height * 4];
            for (int p = 0; p < pixels.Length; p += 4)
            {
                pixels[p] = pixels[p + 1] = pixels[p + 2] = (byte)LevelOf(i);
                pixels[p + 3] = 255;
            }
            yield return new RawVideoFrame(pixels, width, height);
        }
    }

    /// <summary>An AAC file with a tone and no picture.</summary>
    public static string WriteAudioOnly(string path)
    {
        FFMpegArguments.FromFileInput("sine=frequency=440:sample_rate=44100:duration=2", verifyExists: false, o => o.ForceFormat("lavfi"))
            .OutputToFile(path, overwrite: true, o => o.WithAudioCodec("aac")).ProcessSynchronously();
        return path;
    }

    /// <summary>An AVI whose picture stream names a codec nothing decodes.</summary>
    public static string WriteUnknownCodec(string path, string scratch)
    {
        var source = new RawVideoPipeSource(Frames(20, 64, 48)) { FrameRate = 20 };
        FFMpegArguments.FromPipeInput(source)
            .OutputToFile(scratch, overwrite: true, o => o.WithVideoCodec("libx264").WithCustomArgument("-pix_fmt yuv420p -preset ultrafast -f avi"))
            .ProcessSynchronously();
        var bytes = File.ReadAllBytes(scratch);
        Replace(bytes, "H264"u8, "QZQZ"u8);
        Replace(bytes, "h264"u8, "qzqz"u8);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private static void Replace(byte[] bytes, ReadOnlySpan<byte> from, ReadOnlySpan<byte> to)
    {
        for (int i = bytes.AsSpan().IndexOf(from); i >= 0; i = bytes.AsSpan().IndexOf(from))
            to.CopyTo(bytes.AsSpan(i));
    }

    /// <summary>The first half of <paramref name="whole"/>'s bytes.</summary>
    public static string WriteTruncated(string path, string whole)
    {
        var bytes = File.ReadAllBytes(whole);
        File.WriteAllBytes(path, bytes[..(bytes.Length / 2)]);
        return path;
    }

    public static string WriteText(string path)
    {
        File.WriteAllText(path, "this is not a video\n", Encoding.UTF8);
        return path;
    }

    public static int LevelOf(int frame) => 20 + 10 * frame;

    /// <summary>The frame number a decoded grey level stands for.</summary>
    public static int FrameOf(byte level) => (int)Math.Round((level - 20) / 10.0);
}
