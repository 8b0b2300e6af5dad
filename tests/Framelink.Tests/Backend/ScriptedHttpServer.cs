/*
 * Plays the far end of HTTP calls in tests, over real sockets on a loopback port. The constructor
 * starts listening before it returns, then a background accept loop hands each connection to its
 * own Serve task, so a stalled answer does not hold up the next client. Serve reads one request,
 * queues it, asks the script for a ScriptedAnswer, then writes it in full, in part or not at all.
 * The tasks share the request queue and the stop token; disposal cancels the token, which ends the
 * loop and wakes stalled connections.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Framelink.Tests.Backend;

/// <summary>
/// A tiny HTTP/1.1 server on 127.0.0.1 that records every request byte for byte and answers
/// each from a script (status, content type, body), one connection per request.
/// </summary>
public sealed class ScriptedHttpServer : IAsyncDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, so servers can run side by side; BaseUrl reads the
    /// chosen number back, which needs the listener started.
    /// </summary>
    readonly TcpListener listener = new(IPAddress.Loopback, 0);
    readonly CancellationTokenSource stop = new();
    readonly ConcurrentQueue<RecordedRequest> received = new();
    readonly Task loop;

    public ScriptedHttpServer(Func<RecordedRequest, ScriptedAnswer> answer)
    {
        listener.Start();
        loop = Task.Run(() => AcceptLoop(answer));
    }

    public string BaseUrl => $"http://127.0.0.1:{((IPEndPoint)listener.LocalEndpoint).Port}";

    public IReadOnlyList<RecordedRequest> Requests => received.ToArray();

    async Task AcceptLoop(Func<RecordedRequest, ScriptedAnswer> answer)
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (OperationCanceledException) { return; }
            catch (ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client, answer));
        }
    }

    async Task Serve(TcpClient client, Func<RecordedRequest, ScriptedAnswer> answer)
    {
        using (client)
        {
            var stream = client.GetStream();
            var request = await ReadRequest(stream);
            if (request is null) return;
            // Queued before the script runs, so the request is already in Requests when the script
            // is called and when the client gets its answer.
            received.Enqueue(request);
            var a = answer(request);
            if (a.Status == 0)
            {
                client.Client.LingerState = new LingerOption(true, 0); // closing now sends a reset
                return;
            }
            var body = a.Bytes ?? Encoding.UTF8.GetBytes(a.Body);
            // With the body "{}", -1 announces 2 bytes, null writes no header, and 10 announces
            // ten bytes though two follow before the close.
            var length = a.AnnouncedLength switch { -1 => $"Content-Length: {body.Length}\r\n", null => "", var n => $"Content-Length: {n}\r\n" };
            var head = $"HTTP/1.1 {a.Status} {a.Reason}\r\nContent-Type: {a.ContentType}\r\n{length}Connection: close\r\n\r\n";
            try
            {
                if (a.StallAt is not -1) await stream.WriteAsync(Encoding.ASCII.GetBytes(head));
                // This also matches -1, where the head was skipped above and nothing at all is
                // sent. With 0 the head goes out alone; 10 on a 4-byte body sends those 4.
                if (a.StallAt is { } at)
                {
                    if (at > 0) await stream.WriteAsync(body.AsMemory(0, Math.Min(at, body.Length)));
                    await stream.FlushAsync();
                    await UntilClosed(stream);
                    return;
                }
                await stream.WriteAsync(body);
                await stream.FlushAsync();
            }
            catch (IOException) { } // the client gave up first
        }
    }

    /// <summary>Waits, sending nothing, until the client closes the connection or the server stops.</summary>
    async Task UntilClosed(NetworkStream stream)
    {
        var sink = new byte[1024];
        try
        {
            while (await stream.ReadAsync(sink, stop.Token) > 0) { }
        }
        catch (OperationCanceledException) { }
        catch (IOException) { }
    }

    static async Task<RecordedRequest?> ReadRequest(NetworkStream stream)
    {
        var buffer = new MemoryStream();
        var chunk = new byte[8192];
        int headerEnd = -1;
        while (headerEnd < 0)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) return null;
            buffer.Write(chunk, 0, n);
            // The search starts from the first byte after each read, so a blank line split between
            // two reads is still found. GetBuffer can be longer than what was written, hence the
            // explicit length.
            headerEnd = IndexOf(buffer.GetBuffer(), (int)buffer.Length, "\r\n\r\n"u8);
        }
        var all = buffer.ToArray();
        var headText = Encoding.ASCII.GetString(all, 0, headerEnd);
        var lines = headText.Split("\r\n");
        var startLine = lines[0].Split(' ');
        var headers = lines.Skip(1).Select(l =>
        {
            int colon = l.IndexOf(':');
            return new KeyValuePair<string, string>(l[..colon], l[(colon + 1)..].TrimStart());
        }).ToList();
        // Without a Content-Length header this is 0, and the body is whatever arrived together
        // with the head.
        int length = headers.Where(h => h.Key.Equals("Content-Length", StringComparison.OrdinalIgnoreCase))
            .Select(h => int.Parse(h.Value)).FirstOrDefault();
        var body = new MemoryStream();
        body.Write(all, headerEnd + 4, all.Length - headerEnd - 4);
        while (body.Length < length)
        {
            int n = await stream.ReadAsync(chunk);
            if (n == 0) break;
            body.Write(chunk, 0, n);
        }
        return new RecordedRequest(startLine[0], startLine[1], headers, body.ToArray());
    }

    static int IndexOf(byte[] data, int length, ReadOnlySpan<byte> pattern) => data.AsSpan(0, length).IndexOf(pattern);

    public async ValueTask DisposeAsync()
    {
        // Cancelling makes the pending accept throw, which the loop turns into a normal return;
        // awaiting it keeps the token source alive until the loop has ended.
        stop.Cancel();
        listener.Stop();
        try { await loop; } catch (OperationCanceledException) { }
        stop.Dispose();
    }
}
