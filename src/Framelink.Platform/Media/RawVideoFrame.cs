using FFMpegCore.Pipes;

namespace Framelink.Platform.Media;

/// <summary>One frame of raw pixels (RGBA or BGR, row by row) piped into FFmpeg.</summary>
public sealed class RawVideoFrame(byte[] pixels, int width, int height, bool bgr = false) : IVideoFrame
{
    public int Width { get; } = width;
    public int Height { get; } = height;

    /// <summary>FFmpeg's name of the pixel layout.</summary>
    public string Format { get; } = bgr ? "bgr24" : "rgba";

    public string PixelFormat => Format;

    public byte[] Pixels { get; } = pixels;

    public void Serialize(Stream pipe) => pipe.Write(Pixels, 0, Width * Height * (Format == "bgr24" ? 3 : 4));

    public Task SerializeAsync(Stream pipe, CancellationToken token) =>
        pipe.WriteAsync(Pixels, 0, Width * Height * (Format == "bgr24" ? 3 : 4), token);
}
