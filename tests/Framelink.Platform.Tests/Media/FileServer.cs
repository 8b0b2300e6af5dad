using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Framelink.Platform.Tests.Media;

/// <summary>How a <see cref="FileServer"/> misbehaves, if at all.</summary>
internal enum ServerFault
{
    None,
    /// <summary>Each answer stops after a part of the file and the connection stays open, silent.</summary>
    Stall,
    /// <summary>Each answer is cut off after a part of the file, the connection closed.</summary>
    Drop,
}

/// <summary>
/// Serves one file over HTTP on loopback, with byte ranges, as a media host would; optionally at
/// a limited rate, or with a fault. The listener binds port 0 and keeps the port it got, so no
/// other process can take it between choosing and binding. One answer per connection.
/// </summary>
internal sealed class FileServer : IDisposable
{
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly byte[] bytes;
    private readonly Task loop;
    private readonly int bytesPerSecond;
    private readonly ServerFault fault;
    private readonly CancellationTokenSource stop = new();

    public FileServer(string path, string contentType, int bytesPerSecond = 0, ServerFault fault = ServerFault.None)
    {
        bytes = File.ReadAllBytes(path);
        this.bytesPerSecond = bytesPerSecond;
        this.fault = fault;
        listener.Start();
        Url = $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}/{Path.GetFileName(path)}";
        loop = Task.Run(async () =>
        {
            while (!stop.IsCancellationRequested)
            {
                TcpClient client;
                try { client = await listener.AcceptTcpClientAsync(stop.Token); }
                catch (Exception e) when (e is OperationCanceledException or ObjectDisposedException or SocketException) { return; }
                _ = Task.Run(() => ServeAsync(client, contentType));
            }
        });
    }

    public string Url { get; }
    public int Requests;

    /// <summary>Stopwatch time at which the file's last byte went out, or 0 while it has not.</summary>
    public long LastByteAt;

    private async Task ServeAsync(TcpClient client, string contentType)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                var head = await ReadHeadAsync(stream);
                if (head is null) return;
                Interlocked.Increment(ref Requests);
                long start = 0, end = bytes.Length - 1;
                var status = "200 OK";
                var extra = "";
                if (Header(head, "Range") is { } range && range.StartsWith("bytes="))
                {
                    var parts = range[6..].Split('-');
                    start = long.Parse(parts[0]);
                    if (parts[1].Length > 0)
                        end = Math.Min(end, long.Parse(parts[1]));
                    status = "206 Partial Content";
                    extra = $"Content-Range: bytes {start}-{end}/{bytes.Length}\r\n";
                }
                var header = $"HTTP/1.1 {status}\r\n{extra}Accept-Ranges: bytes\r\nContent-Type: {contentType}\r\n" +
                             $"Content-Length: {end - start + 1}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(System.Text.Encoding.ASCII.GetBytes(header), stop.Token);
                if (head.StartsWith("HEAD ", StringComparison.Ordinal)) return;
                long limit = fault == ServerFault.None ? end + 1 : Math.Min(end + 1, bytes.Length / 3);
                const int chunk = 4096;
                for (long at = start; at < limit; at += chunk)
                {
                    int n = (int)Math.Min(chunk, limit - at);
                    await stream.WriteAsync(bytes.AsMemory((int)at, n), stop.Token);
                    if (at + n == bytes.Length)
                        LastByteAt = Stopwatch.GetTimestamp();
                    if (bytesPerSecond > 0)
                        await Task.Delay(TimeSpan.FromSeconds((double)n / bytesPerSecond), stop.Token);
                }
                if (limit < end + 1 && fault == ServerFault.Stall)
                    await Task.Delay(Timeout.Infinite, stop.Token);
                // A dropped answer ends here too: the connection closes short of its length.
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException)
            {
                // The player closed the connection mid-answer, as players do when they seek.
            }
        }
    }

    /// <summary>The request line and headers, up to the blank line; null when the client closed first.</summary>
    private async Task<string?> ReadHeadAsync(NetworkStream stream)
    {
        var head = new System.Text.StringBuilder();
        var one = new byte[1];
        while (head.Length < 4 || head[^1] != '\n' || head[^2] != '\r' || head[^3] != '\n' || head[^4] != '\r')
        {
            if (await stream.ReadAsync(one, stop.Token) == 0) return null;
            head.Append((char)one[0]);
        }
        return head.ToString();
    }

    private static string? Header(string head, string name) => head.Split("\r\n")
        .Where(l => l.StartsWith(name + ":", StringComparison.OrdinalIgnoreCase))
        .Select(l => l[(name.Length + 1)..].Trim()).FirstOrDefault();

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
