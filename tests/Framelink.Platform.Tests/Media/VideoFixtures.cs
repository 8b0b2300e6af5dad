using OpenCvSharp;

namespace Framelink.Platform.Tests.Media;

internal static class VideoFixtures
{
    /// <summary>
    /// Writes an MP4 whose frame i is a flat grey of level 20 + 10·i, so a decoded frame tells
    /// which one it is despite compression.
    /// </summary>
    public static string WriteCountingVideo(string path, int frames, double fps = 20, int width = 64, int height = 48)
    {
        using var writer = new VideoWriter(path, FourCC.MP4V, fps, new Size(width, height));
        Assert.True(writer.IsOpened(), "VideoWriter did not open an mp4v MP4");
        for (int i = 0; i < frames; i++)
        {
            using var frame = new Mat(height, width, MatType.CV_8UC3, Scalar.All(LevelOf(i)));
            writer.Write(frame);
        }
        writer.Release();
        return path;
    }

    public static int LevelOf(int frame) => 20 + 10 * frame;

    /// <summary>The frame number a decoded grey level stands for.</summary>
    public static int FrameOf(byte level) => (int)Math.Round((level - 20) / 10.0);
}
