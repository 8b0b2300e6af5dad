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
/// a limited rate, or with a fault.
/// </summary>
internal sealed class FileServer : IDisposable
{
    private readonly HttpListener listener = new();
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
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/{Path.GetFileName(path)}";
        listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        listener.Start();
        loop = Task.Run(async () =>
        {
            while (listener.IsListening)
            {
                HttpListenerContext context;
                try { context = await listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
                _ = Task.Run(() => ServeAsync(context, contentType));
            }
        });
    }

    public string Url { get; }
    public int Requests;

    /// <summary>Stopwatch time at which the file's last byte went out, or 0 while it has not.</summary>
    public long LastByteAt;

    private async Task ServeAsync(HttpListenerContext context, string contentType)
    {
        Interlocked.Increment(ref Requests);
        var response = context.Response;
        try
        {
            long start = 0, end = bytes.Length - 1;
            if (context.Request.Headers["Range"] is { } range && range.StartsWith("bytes="))
            {
                var parts = range[6..].Split('-');
                start = long.Parse(parts[0]);
                if (parts[1].Length > 0)
                    end = Math.Min(end, long.Parse(parts[1]));
                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {start}-{end}/{bytes.Length}");
            }
            response.AddHeader("Accept-Ranges", "bytes");
            response.ContentType = contentType;
            response.ContentLength64 = end - start + 1;
            long limit = fault == ServerFault.None ? end + 1 : Math.Min(end + 1, bytes.Length / 3);
            const int chunk = 4096;
            for (long at = start; at < limit; at += chunk)
            {
                int n = (int)Math.Min(chunk, limit - at);
                await response.OutputStream.WriteAsync(bytes.AsMemory((int)at, n), stop.Token);
                if (at + n == bytes.Length)
                    LastByteAt = Stopwatch.GetTimestamp();
                if (bytesPerSecond > 0)
                    await Task.Delay(TimeSpan.FromSeconds((double)n / bytesPerSecond), stop.Token);
            }
            if (limit < end + 1)
            {
                if (fault == ServerFault.Stall)
                    await Task.Delay(Timeout.Infinite, stop.Token);
                response.Abort();
                return;
            }
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException or OperationCanceledException or InvalidOperationException)
        {
            // The player closed the connection mid-answer, as players do when they seek.
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
    }
}
