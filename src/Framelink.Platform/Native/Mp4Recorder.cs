using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using OpenCvSharp;

namespace Framelink.Platform.Native;

/// <summary>
/// Records frames into an MP4 file (MPEG-4 part 2, the encoder this OpenCV build has). The caller
/// appends frames on its own thread (the main thread: a copy of the pixels is all it costs);
/// encoding runs on a worker. Frames of another size than the first are scaled to it.
/// Not thread-safe: one thread appends and stops.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    // Frames waiting to be encoded; past this the oldest are dropped rather than growing memory.
    private const int MaxQueued = 30;

    private readonly BlockingCollection<(byte[] Pixels, int Width, int Height, bool Bgr)> _queue = new(MaxQueued);
    private readonly BackgroundLoop _worker;
    private readonly ILogger _log;
    private readonly TaskCompletionSource<RecordingResult> _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? _error;

    public Mp4Recorder(string path, double frameRate, ILogger? log = null)
    {
        Path = path;
        FrameRate = frameRate > 0 ? frameRate : 30;
        _log = log ?? NullLogger.Instance;
        _worker = BackgroundWork.StartLoop("MP4 encode", Run, stop: () => StopAsync());
    }

    public string Path { get; }
    public double FrameRate { get; }
    public int FramesAppended { get; private set; }
    public int FramesDropped { get; private set; }

    /// <summary>Queues a copy of the frame; false once stopped or after the encoder failed.</summary>
    public bool Append(Texture frame) => Enqueue((byte[])frame.Pixels.Clone(), frame.Width, frame.Height, bgr: false);

    /// <summary>
    /// Queues a camera frame, held by the caller for the call. Its pixels are immutable and shared,
    /// unless the frame is pooled: those are used again for later frames, so they are copied.
    /// </summary>
    public bool Append(CameraFrame frame)
    {
        var pixels = frame.IsPooled ? (byte[])frame.Pixels.Clone() : frame.Pixels;
        return frame.Format == CameraPixelFormat.Bgr
            ? Enqueue(pixels, frame.Width, frame.Height, bgr: true)
            : Enqueue(frame.IsPooled ? pixels : (byte[])pixels.Clone(), frame.Width, frame.Height, bgr: false);
    }

    private bool Enqueue(byte[] pixels, int width, int height, bool bgr)
    {
        if (_queue.IsAddingCompleted || _error is not null)
            return false;
        if (!_queue.TryAdd((pixels, width, height, bgr)))
        {
            FramesDropped++;
            return false;
        }
        FramesAppended++;
        return true;
    }

    /// <summary>Finishes the file; answers its path, or an error text when nothing usable was written.</summary>
    public Task<RecordingResult> StopAsync()
    {
        if (!_queue.IsAddingCompleted)
            _queue.CompleteAdding();
        return _done.Task;
    }

    private void Run()
    {
        VideoWriter? writer = null;
        int written = 0;
        try
        {
            using var rgba = new Mat();
            using var bgr = new Mat();
            using var sized = new Mat();
            OpenCvSharp.Size size = default;
            foreach (var (pixels, width, height, isBgr) in _queue.GetConsumingEnumerable())
            {
                if (writer is null)
                {
                    // MPEG-4 wants even sides.
                    size = new OpenCvSharp.Size(Math.Max(2, width & ~1), Math.Max(2, height & ~1));
                    Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                    writer = new VideoWriter(Path, FourCC.MP4V, FrameRate, size);
                    if (!writer.IsOpened())
                        throw new IOException($"Cannot write a video to {Path}.");
                }
                var handle = GCHandle.Alloc(pixels, GCHandleType.Pinned);
                try
                {
                    using var wrapped = Mat.FromPixelData(height, width, isBgr ? MatType.CV_8UC3 : MatType.CV_8UC4, handle.AddrOfPinnedObject());
                    if (isBgr)
                        wrapped.CopyTo(bgr);
                    else
                        Cv2.CvtColor(wrapped, bgr, ColorConversionCodes.RGBA2BGR);
                }
                finally { handle.Free(); }
                if (bgr.Width != size.Width || bgr.Height != size.Height)
                {
                    Cv2.Resize(bgr, sized, size, 0, 0, InterpolationFlags.Area);
                    writer.Write(sized);
                }
                else
                    writer.Write(bgr);
                written++;
            }
            writer?.Release();
            _done.SetResult(written == 0 ? RecordingResult.Failed("No frames were recorded.") : RecordingResult.Done(Path));
        }
        catch (Exception e)
        {
            _error = e.Message;
            _log.LogWarning("Recording to {Path} failed: {Message}", Path, e.Message);
            // Drain so a caller blocked on a full queue is released.
            _queue.CompleteAdding();
            _done.TrySetResult(RecordingResult.Failed(e.Message));
        }
        finally
        {
            writer?.Dispose();
        }
    }

    public void Dispose()
    {
        StopAsync();
        _worker.Join();
        _queue.Dispose();
    }
}
