/*
 * Recognises a file by its leading bytes and maps the resulting kind to the extension and content
 * type that FileStore.Save records.
 */
namespace Framelink.Server.Files;

internal enum FileKind { Unknown, Jpeg, Png, Gif, Mp4, Zip }

internal static class FileKinds
{
    /// <summary>What the bytes are, by their signature; the name and content type a client sends are not trusted.</summary>
    public static FileKind Sniff(ReadOnlySpan<byte> head)
    {
        // Each test checks the length before it reads, so empty or short input ends as Unknown
        // instead of throwing.
        if (head.Length >= 3 && head[0] == 0xFF && head[1] == 0xD8 && head[2] == 0xFF) return FileKind.Jpeg;
        if (head.Length >= 8 && head[..8].SequenceEqual((ReadOnlySpan<byte>)[0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A])) return FileKind.Png;
        if (head.Length >= 6 && (head[..6].SequenceEqual("GIF89a"u8) || head[..6].SequenceEqual("GIF87a"u8))) return FileKind.Gif;
        // The marker starts at offset 4, after the four bytes that hold the box size.
        if (head.Length >= 12 && head[4..8].SequenceEqual("ftyp"u8)) return FileKind.Mp4;
        if (head.Length >= 4 && head[..4].SequenceEqual("PK\x03\x04"u8)) return FileKind.Zip;
        return FileKind.Unknown;
    }

    /// <summary>
    /// Throws for Unknown, so callers must reject that kind before saving. A new kind also needs
    /// its extension in FileStore's name pattern, or PathOf will refuse the stored name.
    /// </summary>
    public static string Extension(this FileKind kind) => kind switch
    {
        FileKind.Jpeg => ".jpg", FileKind.Png => ".png", FileKind.Gif => ".gif", FileKind.Mp4 => ".mp4", FileKind.Zip => ".zip",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static string ContentType(this FileKind kind) => kind switch
    {
        FileKind.Jpeg => "image/jpeg", FileKind.Png => "image/png", FileKind.Gif => "image/gif", FileKind.Mp4 => "video/mp4",
        FileKind.Zip => "application/zip", _ => "application/octet-stream",
    };
}
