/*
 * Answers HTTP requests for a single file held in memory, so that media code can be tested against
 * a URL without a network. The constructor picks a free port, starts the listener and launches a
 * background loop that hands each request to Serve, one after another. Dispose stops the listener,
 * which ends the loop, and then waits for it.
 */
using System.Net;
using System.Net.Sockets;

namespace Framelink.Platform.Tests.Media;

/// <summary>Serves one file over HTTP on loopback, with byte ranges, as a media host would.</summary>
internal sealed class FileServer : IDisposable
{
    private readonly HttpListener _listener = new();
    private readonly byte[] _bytes;
    private readonly Task _loop;

    public FileServer(string path, string contentType)
    {
        _bytes = File.ReadAllBytes(path);
        // HttpListener needs an explicit port in its prefix, so a throwaway socket bound to port 0
        // lets the system choose one, which is read and released.
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}/{Path.GetFileName(path)}";
        _listener.Prefixes.Add($"http://127.0.0.1:{port}/");
        _listener.Start();
        _loop = Task.Run(async () =>
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                // A pending wait throws once the listener is stopped; that is the normal way out
                // of the loop.
                try { context = await _listener.GetContextAsync(); }
                catch (Exception e) when (e is HttpListenerException or ObjectDisposedException) { return; }
                Serve(context, contentType);
            }
        });
    }

    public string Url { get; }
    public int Requests;

    private void Serve(HttpListenerContext context, string contentType)
    {
        // Runs on the loop's thread while a test may read the count from its own, hence the atomic
        // increment.
        Interlocked.Increment(ref Requests);
        var response = context.Response;
        try
        {
            long start = 0, end = _bytes.Length - 1;
            // The end of a range is inclusive and clipped to the file. For 1000 bytes,
            // "bytes=100-" gives 100 to 999, a length of 900, and "bytes=0-4999" gives 0 to 999.
            if (context.Request.Headers["Range"] is { } range && range.StartsWith("bytes="))
            {
                var parts = range[6..].Split('-');
                start = long.Parse(parts[0]);
                if (parts[1].Length > 0)
                    end = Math.Min(end, long.Parse(parts[1]));
                response.StatusCode = 206;
                response.AddHeader("Content-Range", $"bytes {start}-{end}/{_bytes.Length}");
            }
            response.AddHeader("Accept-Ranges", "bytes");
            response.ContentType = contentType;
            response.ContentLength64 = end - start + 1;
            response.OutputStream.Write(_bytes, (int)start, (int)(end - start + 1));
            response.Close();
        }
        catch (Exception e) when (e is HttpListenerException or IOException or ObjectDisposedException)
        {
            // The player closed the connection mid-answer, as players do when they seek.
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        // The wait is bounded so that a stuck request cannot hang the test run.
        _loop.Wait(TimeSpan.FromSeconds(5));
    }
}
