/*
 * Writes a PNG by hand, chunk by chunk, so the header can claim any height while the data holds a
 * single row. Png lays out the signature and three chunks; Chunk frames each one and uses Crc32
 * for its checksum.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Framelink.Server.Tests.Support;

/// <summary>Small files that declare huge pictures.</summary>
public static class PictureBombs
{
    /// <summary>A PNG whose header declares <paramref name="width"/> × <paramref name="height"/> grey pixels, with one compressed row of data.</summary>
    public static byte[] Png(int width, int height)
    {
        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bit depth; colour type 0 (grey), compression, filter and interlace 0
        Chunk(png, "IHDR", header);
        using var compressed = new MemoryStream();
        // The inner scope closes the compressor before ToArray, since its last bytes are written
        // only then. The row is one filter byte plus one byte per pixel: width 100 gives 101
        // zeros.
        using (var z = new ZLibStream(compressed, CompressionLevel.SmallestSize, leaveOpen: true))
            z.Write(new byte[width + 1]);
        Chunk(png, "IDAT", compressed.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers type and data.
    /// </summary>
    private static void Chunk(Stream png, string type, byte[] data)
    {
        Span<byte> length = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(length, data.Length);
        png.Write(length);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        png.Write(typed);
        Span<byte> crc = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(crc, Crc32(typed));
        png.Write(crc);
    }

    private static uint Crc32(byte[] bytes)
    {
        var crc = 0xFFFFFFFFu;
        foreach (var b in bytes)
        {
            crc ^= b;
            // Works bit by bit, lowest bit first, hence the reversed polynomial.
            for (var k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
