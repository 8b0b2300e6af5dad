/*
 * Checks an uploaded file before it is kept: ReadAsync tests the size, loads the bytes and lets
 * FileKinds judge the type from them. It returns either an Upload or an error text with its HTTP
 * status.
 */
using Framelink.Server.Files;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Common;

internal readonly record struct Upload(byte[] Bytes, FileKind Kind);

/// <summary>Reads an uploaded part within a size limit and tells what it really is.</summary>
internal static class Uploads
{
    public static async Task<(Upload? File, string? Error, int Status)> ReadAsync(IFormFile file, long maxBytes, string what, params FileKind[] allowed)
    {
        if (file.Length == 0) return (null, $"The {what} is empty.", StatusCodes.Status400BadRequest);
        // Tested before reading, so an oversized file is not copied into memory.
        if (file.Length > maxBytes)
            return (null, $"The {what} is too large: {Megabytes(file.Length)} sent, at most {Megabytes(maxBytes)} accepted.", StatusCodes.Status413PayloadTooLarge);
        using var stream = file.OpenReadStream();
        using var memory = new MemoryStream((int)file.Length);
        await stream.CopyToAsync(memory);
        var bytes = memory.ToArray();
        var kind = FileKinds.Sniff(bytes);
        // The sniffed kind decides, not the content type the client declared.
        if (!allowed.Contains(kind))
            return (null, $"The {what} must be {string.Join(" or ", allowed.Select(k => k.ContentType()))}; this file is not.", StatusCodes.Status415UnsupportedMediaType);
        return (new Upload(bytes, kind), null, 200);
    }

    /// <summary>
    /// Examples: 1572864 bytes give 1.5 MB, and 500 bytes are raised to 1 KB rather than shown as
    /// 0.
    /// </summary>
    public static string Megabytes(long bytes) => bytes >= 1024 * 1024 ? $"{bytes / (1024.0 * 1024):0.#} MB" : $"{Math.Max(1, bytes / 1024)} KB";
}
