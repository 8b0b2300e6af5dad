using Framelink.Server.Demo;

namespace Framelink.Server.Tests.Support;

public static class TestVideos
{
    private static readonly Lazy<byte[]> Clip = new(() => VideoMaker.Orbit(5, "T", 64, 48, 0.5));

    /// <summary>A short real MP4 clip, made once per test run.</summary>
    public static byte[] Mp4() => Clip.Value;

    /// <summary>An MP4 signature with nothing playable after it.</summary>
    public static byte[] SignatureOnly() => [0, 0, 0, 0x18, (byte)'f', (byte)'t', (byte)'y', (byte)'p', (byte)'m', (byte)'p', (byte)'4', (byte)'2', 0, 0, 0, 0, 1, 2, 3, 4, 5, 6, 7, 8];
}
