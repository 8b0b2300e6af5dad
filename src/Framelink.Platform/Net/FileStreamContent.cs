using System.Net;

namespace Framelink.Platform.Net;

/// <summary>
/// A file part read from disk while it is sent, so a large video never sits whole in memory.
/// Its length is the file's length when the request starts; the file is opened only then, so a
/// file that cannot be read ends the request as a connection error naming it.
/// </summary>
internal sealed class FileStreamContent(string path, Action<long>? progress) : HttpContent
{
    const int ChunkSize = 81920;

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context)
    {
        await using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, ChunkSize, useAsync: true);
        var buffer = new byte[ChunkSize];
        int n;
        while ((n = await file.ReadAsync(buffer)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, n));
            progress?.Invoke(n);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        try
        {
            length = new FileInfo(path).Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
        {
            length = 0;
            return false;
        }
    }
}
