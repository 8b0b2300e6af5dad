namespace Framelink.Platform.Native.Gallery;

/// <summary>
/// The MIME types of the files the pickers offer, by extension, and the filters they are matched
/// against ("image/png", "image/*", "video/*", "*/*").
/// </summary>
public static class MimeTypes
{
    private static readonly Dictionary<string, string> ByExtension = new(StringComparer.OrdinalIgnoreCase)
    {
        [".png"] = "image/png",
        [".jpg"] = "image/jpeg",
        [".jpeg"] = "image/jpeg",
        [".gif"] = "image/gif",
        [".webp"] = "image/webp",
        [".bmp"] = "image/bmp",
        [".mp4"] = "video/mp4",
        [".m4v"] = "video/mp4",
        [".mov"] = "video/quicktime",
        [".webm"] = "video/webm",
        [".mkv"] = "video/x-matroska",
        [".avi"] = "video/x-msvideo",
        [".zip"] = "application/zip",
    };

    /// <summary>The file's type by its extension, or "application/octet-stream" when unknown.</summary>
    public static string Of(string path) => ByExtension.GetValueOrDefault(Path.GetExtension(path), "application/octet-stream");

    /// <summary>Whether <paramref name="mime"/> passes <paramref name="filter"/>; an empty filter passes everything.</summary>
    public static bool Matches(string mime, string filter)
    {
        filter = filter.Trim();
        if (filter.Length == 0 || filter == "*/*" || filter == "*")
            return true;
        if (filter.EndsWith("/*", StringComparison.Ordinal))
            return mime.StartsWith(filter[..^1], StringComparison.OrdinalIgnoreCase);
        return string.Equals(mime, filter, StringComparison.OrdinalIgnoreCase);
    }

    public static bool FileMatches(string path, string filter) => Matches(Of(path), filter);
}
