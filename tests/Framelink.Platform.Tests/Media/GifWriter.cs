using System.Text;

namespace Framelink.Platform.Tests.Media;

/// <summary>
/// Writes GIF89a files with chosen frame durations, which neither imaging library can encode.
/// Colours come from a 128-entry palette; the LZW stream uses 8-bit codes and a clear code every
/// 100 pixels, so the code width never grows and every code is one byte.
/// </summary>
internal sealed class GifWriter
{
    private const int ClearCode = 128, EndCode = 129;
    private readonly List<(byte R, byte G, byte B)> palette = new();
    private readonly List<Frame> frames = new();

    public GifWriter(int width, int height)
    {
        Width = width;
        Height = height;
    }

    public int Width { get; }
    public int Height { get; }

    private sealed record Frame(int X, int Y, int W, int H, byte[] Indices, int DelayCentiseconds, int Disposal);

    /// <summary>Adds a frame covering (x, y, w, h) in one colour, shown for <paramref name="centiseconds"/>.</summary>
    public GifWriter AddFrame(int centiseconds, (byte R, byte G, byte B) color, int x = 0, int y = 0, int w = -1, int h = -1, int disposal = 1)
    {
        w = w < 0 ? Width : w;
        h = h < 0 ? Height : h;
        int index = palette.IndexOf(color);
        if (index < 0)
        {
            index = palette.Count;
            palette.Add(color);
        }
        frames.Add(new Frame(x, y, w, h, Enumerable.Repeat((byte)index, w * h).ToArray(), centiseconds, disposal));
        return this;
    }

    public byte[] ToBytes()
    {
        var o = new MemoryStream();
        o.Write(Encoding.ASCII.GetBytes("GIF89a"));
        U16(o, Width); U16(o, Height);
        o.WriteByte(0x80 | 0x70 | 0x06); // global table, 8-bit colour resolution, 2^(6+1) = 128 entries
        o.WriteByte(0); o.WriteByte(0);
        for (int i = 0; i < 128; i++)
        {
            var c = i < palette.Count ? palette[i] : ((byte)0, (byte)0, (byte)0);
            o.WriteByte(c.Item1); o.WriteByte(c.Item2); o.WriteByte(c.Item3);
        }
        // Loop forever.
        o.Write([0x21, 0xFF, 0x0B]);
        o.Write(Encoding.ASCII.GetBytes("NETSCAPE2.0"));
        o.Write([0x03, 0x01, 0x00, 0x00, 0x00]);

        foreach (var f in frames)
        {
            o.Write([0x21, 0xF9, 0x04, (byte)(f.Disposal << 2)]);
            U16(o, f.DelayCentiseconds);
            o.Write([0x00, 0x00]);
            o.WriteByte(0x2C);
            U16(o, f.X); U16(o, f.Y); U16(o, f.W); U16(o, f.H);
            o.WriteByte(0);
            o.WriteByte(7); // LZW minimum code size: codes start at 8 bits
            var codes = new List<byte> { ClearCode };
            for (int i = 0; i < f.Indices.Length; i++)
            {
                if (i > 0 && i % 100 == 0)
                    codes.Add(ClearCode);
                codes.Add(f.Indices[i]);
            }
            codes.Add(EndCode);
            for (int i = 0; i < codes.Count; i += 255)
            {
                int n = Math.Min(255, codes.Count - i);
                o.WriteByte((byte)n);
                o.Write(codes.GetRange(i, n).ToArray());
            }
            o.WriteByte(0);
        }
        o.WriteByte(0x3B);
        return o.ToArray();
    }

    private static void U16(Stream o, int v) { o.WriteByte((byte)v); o.WriteByte((byte)(v >> 8)); }
}
