/*
 * Hands FFmpeg one video frame as raw rows with no header, so the array must hold at least width ×
 * height × 3 bytes: 230,400 for 320 × 240.
 */
using FFMpegCore.Pipes;

namespace Framelink.Server.Demo;

/// <summary>One frame of packed BGR pixels piped into FFmpeg.</summary>
internal sealed class BgrFrame(byte[] pixels, int width, int height) : IVideoFrame
{
    public int Width => width;
    public int Height => height;
    public string Format => "bgr24";
    public string PixelFormat => Format;

    public void Serialize(Stream pipe) => pipe.Write(pixels, 0, width * height * 3);

    public Task SerializeAsync(Stream pipe, CancellationToken token) => pipe.WriteAsync(pixels, 0, width * height * 3, token);
}
