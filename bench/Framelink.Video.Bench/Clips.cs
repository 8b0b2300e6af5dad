using System.Globalization;
using FFMpegCore;

namespace Framelink.Video.Bench;

/// <summary>The clips the benchmark plays, made by the system's FFmpeg from its test sources.</summary>
internal static class Clips
{
    /// <summary>A moving test pattern in H.264, <paramref name="seconds"/> long, with a 440 Hz beep over the first quarter second.</summary>
    public static string Make(string path, int width, int height, double seconds, int fps = 30)
    {
        string s = seconds.ToString(CultureInfo.InvariantCulture);
        FFMpegArguments
            .FromFileInput($"testsrc2=size={width}x{height}:rate={fps}:duration={s}", verifyExists: false, o => o.ForceFormat("lavfi"))
            .AddFileInput($"sine=frequency=440:sample_rate=44100:duration=0.25,apad=whole_dur={s}", verifyExists: false, o => o.ForceFormat("lavfi"))
            .OutputToFile(path, overwrite: true, o => o
                .WithVideoCodec("libx264").WithAudioCodec("aac")
                .WithCustomArgument("-pix_fmt yuv420p -preset veryfast -shortest"))
            .ProcessSynchronously();
        return path;
    }
}
