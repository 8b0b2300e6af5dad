namespace Framelink.Server.Demo;

/// <summary>One frame of an animation: BGRA pixels (4 bytes a pixel, row by row) shown for <c>DelayCentiseconds</c>.</summary>
internal sealed record GifFrame(byte[] Bgra, int DelayCentiseconds);

/// <summary>
/// A small GIF89a encoder (neither SkiaSharp nor OpenCV writes GIFs with chosen frame durations):
/// one global palette of 6 × 7 × 6 colour levels, a NETSCAPE2.0 loop block, and per frame a graphic
/// control extension with its delay and LZW-compressed indices.
/// </summary>
internal static class GifEncoder
{
    private const int RLevels = 6, GLevels = 7, BLevels = 6;

    public static byte[] Encode(int width, int height, IReadOnlyList<GifFrame> frames, int loops = 0)
    {
        if (width is <= 0 or > 65535 || height is <= 0 or > 65535) throw new ArgumentOutOfRangeException(nameof(width), "GIF sides are 1 to 65535 pixels.");
        if (frames.Count == 0) throw new ArgumentException("A GIF needs at least one frame.", nameof(frames));
        using var output = new MemoryStream();
        var w = new BinaryWriter(output);
        w.Write("GIF89a"u8);
        w.Write((ushort)width);
        w.Write((ushort)height);
        w.Write((byte)0xF7); // global colour table of 256 entries, 8 bits of colour resolution
        w.Write((byte)0);    // background colour index
        w.Write((byte)0);    // square pixels
        for (var i = 0; i < 256; i++)
        {
            var (r, g, b) = PaletteColor(i);
            w.Write(r); w.Write(g); w.Write(b);
        }
        // Application extension: loop count (0 = forever).
        w.Write([0x21, 0xFF, 0x0B]);
        w.Write("NETSCAPE2.0"u8);
        w.Write([0x03, 0x01]);
        w.Write((ushort)loops);
        w.Write((byte)0);

        var indices = new byte[width * height];
        foreach (var frame in frames)
        {
            if (frame.Bgra.Length != width * height * 4) throw new ArgumentException("Every frame must have width × height × 4 bytes.", nameof(frames));
            // Graphic control extension: no transparency, disposal "leave in place", the frame's delay.
            w.Write([0x21, 0xF9, 0x04, 0x04]);
            w.Write((ushort)Math.Clamp(frame.DelayCentiseconds, 0, 65535));
            w.Write([0x00, 0x00]);
            // Image descriptor: the whole canvas, no local palette, not interlaced.
            w.Write((byte)0x2C);
            w.Write((ushort)0); w.Write((ushort)0);
            w.Write((ushort)width); w.Write((ushort)height);
            w.Write((byte)0);
            for (var p = 0; p < indices.Length; p++)
                indices[p] = Nearest(frame.Bgra[p * 4 + 2], frame.Bgra[p * 4 + 1], frame.Bgra[p * 4]);
            w.Write((byte)8); // LZW minimum code size
            WriteSubBlocks(w, Lzw(indices));
        }
        w.Write((byte)0x3B);
        w.Flush();
        return output.ToArray();
    }

    public static (byte R, byte G, byte B) PaletteColor(int index)
    {
        if (index >= RLevels * GLevels * BLevels) return (0, 0, 0);
        var r = index / (GLevels * BLevels);
        var g = index / BLevels % GLevels;
        var b = index % BLevels;
        return ((byte)(r * 255 / (RLevels - 1)), (byte)(g * 255 / (GLevels - 1)), (byte)(b * 255 / (BLevels - 1)));
    }

    private static byte Nearest(byte r, byte g, byte b)
    {
        var ri = (r * (RLevels - 1) + 127) / 255;
        var gi = (g * (GLevels - 1) + 127) / 255;
        var bi = (b * (BLevels - 1) + 127) / 255;
        return (byte)((ri * GLevels + gi) * BLevels + bi);
    }

    /// <summary>Variable-width LZW as GIF defines it: codes of 9 to 12 bits, packed from the least significant bit.</summary>
    internal static byte[] Lzw(ReadOnlySpan<byte> data)
    {
        const int clear = 256, end = 257, maxCode = 4096;
        var output = new List<byte>(data.Length / 2 + 16);
        int bitBuffer = 0, bitCount = 0, codeSize = 9, next = end + 1;
        var table = new Dictionary<int, int>(maxCode);

        void Emit(int code)
        {
            bitBuffer |= code << bitCount;
            bitCount += codeSize;
            while (bitCount >= 8) { output.Add((byte)bitBuffer); bitBuffer >>= 8; bitCount -= 8; }
        }

        Emit(clear);
        if (data.Length == 0) { Emit(end); if (bitCount > 0) output.Add((byte)bitBuffer); return [.. output]; }
        var prefix = (int)data[0];
        for (var i = 1; i < data.Length; i++)
        {
            var c = data[i];
            var key = (prefix << 8) | c;
            if (table.TryGetValue(key, out var code)) { prefix = code; continue; }
            Emit(prefix);
            if (next < maxCode)
            {
                table[key] = next++;
                // The decoder widens its codes one code later than the encoder adds them.
                if (next > (1 << codeSize) && codeSize < 12) codeSize++;
            }
            else
            {
                Emit(clear);
                table.Clear();
                next = end + 1;
                codeSize = 9;
            }
            prefix = c;
        }
        Emit(prefix);
        Emit(end);
        if (bitCount > 0) output.Add((byte)bitBuffer);
        return [.. output];
    }

    private static void WriteSubBlocks(BinaryWriter w, byte[] data)
    {
        for (var offset = 0; offset < data.Length; offset += 255)
        {
            var n = Math.Min(255, data.Length - offset);
            w.Write((byte)n);
            w.Write(data, offset, n);
        }
        w.Write((byte)0);
    }
}
