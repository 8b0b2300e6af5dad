/*
 * Answers HTTP requests on loopback with generated JSON lists and JPEGs, all held in memory. The
 * constructor encodes the pictures, binds the listener and starts one background thread; that
 * thread only accepts requests and hands each to the thread pool, so answers can overlap. The
 * picture arrays stay unchanged after construction, while Count is read anew for each list
 * request, so a new value shows in the next list. Dispose stops the listener, which also ends the
 * accept loop.
 */
using System.Net;
using System.Text;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;

namespace Framelink.Bench.Library;

/// <summary>
/// A loopback server that answers the target lists with <see cref="Count"/> items (or none) and
/// every picture with one of a few posters: a 600 × 800 target picture and its 180 × 240
/// preview, as the companion backend stores them.
/// </summary>
sealed class ListServer : IDisposable
{
    readonly HttpListener listener;
    readonly byte[][] targets, previews;
    readonly Thread loop;

    public ListServer(int count)
    {
        Count = count;
        targets = Enumerable.Range(0, 4).Select(i => Poster(i, 600, 800)).ToArray();
        previews = Enumerable.Range(0, 4).Select(i => Poster(i, 180, 240)).ToArray();
        (listener, BaseUrl) = Listen();
        // Started last, because Answer reads the pictures and BaseUrl, which must be set before
        // the first request.
        loop = new Thread(Serve) { IsBackground = true, Name = "List server" };
        loop.Start();
    }

    public int Count { get; set; }
    public string BaseUrl { get; }

    void Serve()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            // Blocks until a request arrives; stopping the listener makes it throw, which ends the
            // thread.
            try { context = listener.GetContext(); }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException) { return; }
            ThreadPool.QueueUserWorkItem(_ => Answer(context));
        }
    }

    void Answer(HttpListenerContext context)
    {
        var path = context.Request.Url!.AbsolutePath;
        byte[] body;
        if (path.StartsWith("/target/"))
        {
            // Ids run from 1 to Count, and a Count of 0 gives an empty data array. The links lead
            // back to the branch below.
            var items = Enumerable.Range(1, Count).Select(i => $$"""
                {"id":{{i}},"name":"Poster {{i}}","target_file":"{{BaseUrl}}/t/{{i}}.jpg","link_preview":"{{BaseUrl}}/p/{{i}}.jpg",
                 "access_type":0,"status":1,"email":"owner@example.org","objects":[{"type":"image"}]}
                """);
            body = Encoding.UTF8.GetBytes($$"""{"resultStatus":"success","validationErrors":[],"data":[{{string.Join(",", items)}}]}""");
            context.Response.ContentType = "application/json";
        }
        else
        {
            // The number in the file name picks a poster by remainder: /t/6.jpg gives targets[2],
            // /p/8.jpg gives previews[0].
            int i = int.Parse(Path.GetFileNameWithoutExtension(path)) % 4;
            body = path.StartsWith("/t/") ? targets[i] : previews[i];
            context.Response.ContentType = "image/jpeg";
        }
        context.Response.ContentLength64 = body.Length;
        try { context.Response.OutputStream.Write(body); context.Response.Close(); }
        catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or IOException) { }
    }

    // Bands of colour with grain, so the JPEGs weigh what photographs do.
    static byte[] Poster(int seed, int width, int height)
    {
        var random = new Random(seed);
        var t = new Texture(width, height);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                // Integer division makes 40 × 60 blocks: x 85, y 130, seed 1 gives (2 + 2 + 1) % 5
                // = 0.
                int band = (x / 40 + y / 60 + seed) % 5;
                var c = new Color(band * 0.2f, 1 - band * 0.15f, 0.3f + seed * 0.15f, 1);
                // One factor from 0.9 to 1.1 scales all three channels, so the grain varies
                // brightness.
                float grain = (float)random.NextDouble() * 0.2f;
                t.SetPixel(x, y, new Color(c.R * (0.9f + grain), c.G * (0.9f + grain), c.B * (0.9f + grain), 1));
            }
        return ImageCodec.EncodeJpeg(t, 88);
    }

    // The listener cannot bind port 0: a free port is picked, and picked again if another
    // process took it before the listener started.
    static (HttpListener, string) Listen()
    {
        for (int attempt = 1; ; attempt++)
        {
            var url = $"http://127.0.0.1:{FreePort()}";
            var listener = new HttpListener();
            listener.Prefixes.Add(url + "/");
            try
            {
                listener.Start();
                return (listener, url);
            }
            catch (HttpListenerException) when (attempt < 5)
            {
                listener.Close();
            }
        }
    }

    static int FreePort()
    {
        // Port 0 lets the system assign a port, known only after Start; it is released so the
        // HttpListener can bind it.
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
    }
}
