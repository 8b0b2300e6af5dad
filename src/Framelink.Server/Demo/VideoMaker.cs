/*
 * Draws a clip frame by frame and has FFmpeg encode it with a generated tune. Orbit writes the
 * tune to a temporary WAV file, pipes in the pictures from Frames, reads the finished MP4 back
 * into memory and deletes both files. Frames is a lazy iterator, so pictures are drawn as the pipe
 * asks for them, not all held at once.
 */
using System.Runtime.InteropServices;
using FFMpegCore;
using FFMpegCore.Pipes;
using OpenCvSharp;

namespace Framelink.Server.Demo;

/// <summary>Short MP4 clips, H.264 with an AAC melody, drawn with OpenCV and encoded by the system's FFmpeg.</summary>
internal static class VideoMaker
{
    /// <summary>A clip of shapes orbiting over a colour wash, <paramref name="seconds"/> long at 15 frames a second.</summary>
    public static byte[] Orbit(int seed, string caption, int width = 320, int height = 240, double seconds = 3)
    {
        var random = new Random(seed);
        // The GUID keeps clips made at the same time, as the seeder does, from writing to one
        // file.
        var path = Path.Combine(Path.GetTempPath(), $"framelink-{Guid.NewGuid():N}.mp4");
        const double fps = 15;
        // 3 seconds at 15 frames a second give 45 frames; a fraction is cut off.
        var frames = (int)(seconds * fps);
        var a = new Scalar(random.Next(256), random.Next(256), random.Next(256));
        var b = new Scalar(random.Next(256), random.Next(256), random.Next(256));
        var wav = Path.ChangeExtension(path, ".wav");
        try
        {
            Melody.WriteWav(wav, Melody.Make(seed, seconds));
            var source = new RawVideoPipeSource(Frames(frames, width, height, a, b, caption)) { FrameRate = fps };
            FFMpegArguments.FromPipeInput(source)
                .AddFileInput(wav)
                .OutputToFile(path, overwrite: true, o => o
                    .WithVideoCodec("libx264")
                    .WithAudioCodec("aac")
                    .WithCustomArgument("-pix_fmt yuv420p -preset veryfast -b:a 96k -shortest -movflags +faststart"))
                .ProcessSynchronously();
            return File.ReadAllBytes(path);
        }
        finally
        {
            // Runs after a failed encode too; File.Delete does not throw when the file was never
            // made.
            File.Delete(path);
            File.Delete(wav);
        }
    }

    private static IEnumerable<IVideoFrame> Frames(int frames, int width, int height, Scalar a, Scalar b, string caption)
    {
        using var frame = new Mat(height, width, MatType.CV_8UC3);
        for (var f = 0; f < frames; f++)
        {
            // Stops one step short of 1, at 44/45 for 45 frames, so the last picture does not
            // repeat the first positions of the orbit.
            var t = (double)f / frames;
            frame.SetTo(new Scalar(a.Val0 * (1 - t) + b.Val0 * t, a.Val1 * (1 - t) + b.Val1 * t, a.Val2 * (1 - t) + b.Val2 * t));
            for (var k = 0; k < 5; k++)
            {
                // The five shapes sit 72 degrees apart, and each of 45 frames moves them by 8.
                var angle = 2 * Math.PI * (t + k / 5.0);
                var center = new Point(width / 2 + (int)(Math.Cos(angle) * width * 0.32), height / 2 + (int)(Math.Sin(angle) * height * 0.3));
                var color = new Scalar((k * 60 + 40) % 256, (k * 110 + 90) % 256, (k * 170 + 20) % 256);
                if (k % 2 == 0) Cv2.Circle(frame, center, 18 + k * 3, color, -1, LineTypes.AntiAlias);
                else Cv2.Rectangle(frame, new Rect(center.X - 16, center.Y - 16, 32, 32), color, -1, LineTypes.AntiAlias);
            }
            Cv2.PutText(frame, caption, new Point(12, height - 16), HersheyFonts.HersheyDuplex, 0.8, Scalar.White, 2, LineTypes.AntiAlias);
            // A new array for each frame, because the next pass draws over the same Mat.
            var bytes = new byte[width * height * 3];
            Marshal.Copy(frame.Data, bytes, 0, bytes.Length);
            yield return new BgrFrame(bytes, width, height);
        }
    }
}
