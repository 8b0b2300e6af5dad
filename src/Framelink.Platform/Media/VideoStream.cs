using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Media;

/// <summary>
/// Decodes a video (a local file, or an http(s) address fetched into a temporary file first) on
/// its own thread, a few frames ahead of playback.
/// The worker blocks when <see cref="Capacity"/> frames wait, so memory stays bounded whatever the
/// length of the video. Opening happens on the worker too: a slow address never stalls the caller.
/// Frames are taken on one consumer thread (the main thread); everything else is thread-safe.
/// </summary>
public sealed class VideoStream : IDisposable
{
    public const int Capacity = 4;
    private const double FallbackFrameRate = 25;

    private readonly BlockingCollection<VideoFrame> _ready = new(Capacity);
    private readonly ConcurrentBag<byte[]> _spare = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly BackgroundLoop _worker;
    private readonly ILogger _log;
    private volatile VideoStreamState _state = VideoStreamState.Opening;

    public VideoStream(string source, bool loop = true, ILogger? log = null)
    {
        Source = source;
        Loop = loop;
        _log = log ?? NullLogger.Instance;
        _worker = BackgroundWork.StartLoop("Video decode", Run, ThreadPriority.BelowNormal, stop: Dispose);
    }

    /// <summary>An absolute path or an address, as given.</summary>
    public string Source { get; }

    /// <summary>Whether decoding starts over after the last frame. May change while playing.</summary>
    public bool Loop { get; set; }

    public VideoStreamState State => _state;

    /// <summary>Frames per second the source declares (25 when it declares none); valid once playing.</summary>
    public double FrameRate { get; private set; }
    public int Width { get; private set; }
    public int Height { get; private set; }

    /// <summary>Frames in one pass as the container states it; 0 when unknown (streams).</summary>
    public int FrameCount { get; private set; }

    /// <summary>Answers the next decoded frame without blocking, or false when none is ready.</summary>
    public bool TryPeek(out VideoFrame? frame)
    {
        // BlockingCollection has no peek; a consumer-side slot keeps the frame taken but not used.
        if (_held is null && _ready.TryTake(out var next))
            _held = next;
        frame = _held;
        return frame is not null;
    }

    /// <summary>Removes the frame <see cref="TryPeek"/> answered.</summary>
    public void Advance() => _held = null;

    /// <summary>Gives a frame's pixel buffer back for reuse once it is no longer shown.</summary>
    public void Recycle(byte[] rgba)
    {
        if (rgba.Length == Width * Height * 4 && _spare.Count < Capacity + 2)
            _spare.Add(rgba);
    }

    private VideoFrame? _held;

    /// <summary>Videos fetched from an address may be at most this large.</summary>
    public const long MaxDownloadBytes = 1L << 30;

    private string? _downloaded;

    private void Run()
    {
        try
        {
            var local = Source;
            // The video library here reads local files only (its network protocols are not built
            // in), so an address is fetched into a temporary file first and played from there.
            if (Uri.TryCreate(Source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https")
                local = Download(uri);
            using var capture = new VideoCapture(local);
            if (!capture.IsOpened())
            {
                Fail("cannot open");
                return;
            }
            double fps = capture.Fps;
            FrameRate = double.IsFinite(fps) && fps > 0 && fps < 1000 ? fps : FallbackFrameRate;
            Width = capture.FrameWidth;
            Height = capture.FrameHeight;
            FrameCount = Math.Max(0, (int)capture.FrameCount);
            _state = VideoStreamState.Playing;
            Decode(capture);
        }
        catch (OperationCanceledException) { }
        catch (ObjectDisposedException) { }
        catch (Exception e)
        {
            Fail(e.Message);
        }
        finally
        {
            _ready.CompleteAdding();
            if (_downloaded is not null)
                TryDelete(_downloaded);
            _exited.Set();
        }
    }

    private string Download(Uri uri)
    {
        var path = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "framelink-video-" + Guid.NewGuid().ToString("N") + System.IO.Path.GetExtension(uri.AbsolutePath));
        _downloaded = path;
        long total = VideoDownload.Fetch(uri, path, MaxDownloadBytes, (done, length) =>
        {
            DownloadedBytes = done;
            DownloadLength = length;
        }, _stop.Token);
        _log.LogInformation("Fetched {Bytes} bytes of {Source}", total, Source);
        return path;
    }

    /// <summary>Bytes of an address fetched so far; 0 for local files.</summary>
    public long DownloadedBytes { get; private set; }

    /// <summary>The address's announced length, or null while unknown.</summary>
    public long? DownloadLength { get; private set; }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    private readonly ManualResetEventSlim _exited = new();

    private void Decode(VideoCapture capture)
    {
        using var bgr = new Mat();
        using var rgba = new Mat();
        int pass = 0, index = 0;
        long sequence = 0;
        double passStart = 0;
        while (!_stop.IsCancellationRequested)
        {
            if (!capture.Read(bgr) || bgr.Empty())
            {
                if (index == 0)
                {
                    Fail(pass == 0 ? "no frame decodes" : "cannot restart");
                    return;
                }
                if (!Loop)
                {
                    _state = VideoStreamState.Ended;
                    return;
                }
                // Files rewind; a stream that cannot seek is opened again.
                if (!capture.Set(VideoCaptureProperties.PosFrames, 0))
                    capture.Open(_downloaded ?? Source);
                passStart = sequence / FrameRate;
                pass++;
                index = 0;
                continue;
            }
            Cv2.CvtColor(bgr, rgba, ColorConversionCodes.BGR2RGBA);
            if (rgba.Width != Width || rgba.Height != Height)
            {
                Width = rgba.Width;
                Height = rgba.Height;
            }
            var bytes = _spare.TryTake(out var reused) && reused.Length == Width * Height * 4 ? reused : new byte[Width * Height * 4];
            Marshal.Copy(rgba.Data, bytes, 0, bytes.Length);
            var frame = new VideoFrame(bytes, Width, Height, index, pass, passStart + index / FrameRate);
            _ready.Add(frame, _stop.Token);
            index++;
            sequence++;
        }
    }

    private void Fail(string why)
    {
        _log.LogWarning("Video {Source} failed: {Reason}", Source, why);
        _state = VideoStreamState.Failed;
    }

    /// <summary>
    /// Stops the worker without waiting for it: it releases the capture as it exits, within a
    /// frame's decode. <see cref="WaitForExit"/> waits when that matters (tests, shutdown).
    /// </summary>
    public void Dispose()
    {
        if (_stop.IsCancellationRequested)
            return;
        _stop.Cancel();
        _held = null;
    }

    /// <summary>Waits until the worker has released the capture; true when it did within the limit.</summary>
    public bool WaitForExit(TimeSpan limit) => _exited.Wait(limit);
}
