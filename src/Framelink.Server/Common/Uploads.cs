using Framelink.Server.Files;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Common;

/// <summary>A picture read into memory once (pictures are small: at most <see cref="Limits.MaxPictureBytes"/>).</summary>
internal readonly record struct Upload(byte[] Bytes, FileKind Kind);

/// <summary>
/// Reads uploaded parts within their limits and tells what they really are: pictures into memory once,
/// with their size read from the header before anything decodes them; GIFs and videos streamed to a
/// file beside the stored ones, then checked by decoding.
/// </summary>
internal static class Uploads
{
    public static async Task<(Upload? File, string? Error, int Status)> ReadPictureAsync(IFormFile file, Limits limits, string what, CancellationToken ct)
    {
        if (TooLarge(file, limits.MaxPictureBytes, what) is { } refusal) return (null, refusal.Error, refusal.Status);
        var bytes = new byte[file.Length];
        await using (var stream = file.OpenReadStream())
            await stream.ReadExactlyAsync(bytes, ct);
        var kind = FileKinds.Sniff(bytes);
        if (kind is not (FileKind.Jpeg or FileKind.Png))
            return (null, $"The {what} must be image/jpeg or image/png; this file is not.", StatusCodes.Status415UnsupportedMediaType);
        if (PictureHeader.Size(bytes) is not { } size)
            return (null, $"The {what} could not be decoded; send a JPEG or PNG picture.", StatusCodes.Status415UnsupportedMediaType);
        if (PictureHeader.TooManyPixels(size, limits) is { } tooMany)
            return (null, $"The {what} {tooMany}", StatusCodes.Status413PayloadTooLarge);
        return (new Upload(bytes, kind), null, 200);
    }

    /// <summary>Streams a GIF or video part into <paramref name="folder"/> and checks it by decoding its first picture.</summary>
    public static async Task<(SpooledUpload? File, string? Error, int Status)> SpoolAsync(
        IFormFile file, FileKind kind, string what, string folder, Limits limits, DecodeGate decodes, CancellationToken ct)
    {
        if (TooLarge(file, limits.MaxContentBytes, what) is { } refusal) return (null, refusal.Error, refusal.Status);
        var spooled = new SpooledUpload(Path.Combine(folder, ".incoming-" + Guid.NewGuid().ToString("N")), file.Length, kind);
        try
        {
            await using (var target = PrivateFiles.Create(spooled.Path))
            await using (var source = file.OpenReadStream())
                await source.CopyToAsync(target, ct);
            var head = new byte[16];
            int read;
            await using (var written = File.OpenRead(spooled.Path))
                read = await written.ReadAtLeastAsync(head, head.Length, throwOnEndOfStream: false, ct);
            if (FileKinds.Sniff(head.AsSpan(0, read)) != kind)
                return Refuse($"The {what} must be {kind.ContentType()}; this file is not.", StatusCodes.Status415UnsupportedMediaType);
            var problem = await decodes.RunAsync(() => kind == FileKind.Gif ? ContentCheck.Gif(spooled.Path, limits) : ContentCheck.Video(spooled.Path), ct);
            if (problem is not null) return Refuse($"The {what} {problem}", StatusCodes.Status415UnsupportedMediaType);
            return (spooled, null, 200);
        }
        catch
        {
            spooled.Dispose();
            throw;
        }

        (SpooledUpload?, string?, int) Refuse(string error, int status)
        {
            spooled.Dispose();
            return (null, error, status);
        }
    }

    private static (string Error, int Status)? TooLarge(IFormFile file, long maxBytes, string what)
    {
        if (file.Length == 0) return ($"The {what} is empty.", StatusCodes.Status400BadRequest);
        if (file.Length > maxBytes)
            return ($"The {what} is too large: {Megabytes(file.Length)} sent, at most {Megabytes(maxBytes)} accepted.", StatusCodes.Status413PayloadTooLarge);
        return null;
    }

    /// <summary>
    /// Examples: 1572864 bytes give 1.5 MB, and 500 bytes are raised to 1 KB rather than shown as
    /// 0.
    /// </summary>
    public static string Megabytes(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB" : $"{Math.Max(1, bytes / 1024)} KB";
}

/// <summary>An uploaded file waiting in the files folder; disposing deletes it unless it was moved into place.</summary>
internal sealed class SpooledUpload(string path, long size, FileKind kind) : IDisposable
{
    public string Path { get; } = path;
    public long Size { get; } = size;
    public FileKind Kind { get; } = kind;

    public void Dispose()
    {
        try { File.Delete(Path); } catch (IOException) { } // moved into place already, or never written
    }
}
