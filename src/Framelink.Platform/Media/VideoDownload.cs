namespace Framelink.Platform.Media;

/// <summary>Fetches a video from an http(s) address into a file, reporting progress, within a size limit.</summary>
internal static class VideoDownload
{
    private static readonly HttpClient Http = new() { Timeout = TimeSpan.FromMinutes(5) };

    /// <summary>
    /// Writes the body of <paramref name="uri"/> to <paramref name="path"/> and answers its length.
    /// Throws on an HTTP error, past <paramref name="maxBytes"/>, or when cancelled; the caller
    /// removes the file then.
    /// </summary>
    public static long Fetch(Uri uri, string path, long maxBytes, Action<long, long?> progress, CancellationToken cancel)
    {
        using var response = Http.GetAsync(uri, HttpCompletionOption.ResponseHeadersRead, cancel).GetAwaiter().GetResult();
        response.EnsureSuccessStatusCode();
        var length = response.Content.Headers.ContentLength;
        if (length > maxBytes)
            throw new IOException($"the video is larger than {maxBytes >> 20} MB");
        using var body = response.Content.ReadAsStream(cancel);
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        var buffer = new byte[81920];
        long total = 0;
        int read;
        while ((read = body.Read(buffer, 0, buffer.Length)) > 0)
        {
            cancel.ThrowIfCancellationRequested();
            total += read;
            if (total > maxBytes)
                throw new IOException($"the video is larger than {maxBytes >> 20} MB");
            file.Write(buffer, 0, read);
            progress(total, length);
        }
        return total;
    }
}
