using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Graphics;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using FFMpegCore;
using FFMpegCore.Pipes;
using Framelink.Platform.Media;
using OpenCvSharp;

namespace Framelink.Platform.Native;

/// <summary>
/// Records frames into an MP4 file: H.264 through the system's FFmpeg, frames piped in at the
/// recording's rate; where FFmpeg cannot be started, MPEG-4 part 2 through OpenCV's writer (logged).
/// The caller appends frames on its own thread (the main thread: a copy of the pixels is all it
/// costs); converting and encoding run on a worker. Frames of another size than the first are
/// scaled to it. Not thread-safe: one thread appends and stops.
/// </summary>
public sealed class Mp4Recorder : IDisposable
{
    // Frames waiting to be encoded; past this the oldest are dropped rather than growing memory.
    private const int MaxQueued = 30;

    private readonly BlockingCollection<(byte[] Pixels, int Width, int Height, bool Bgr)> queue = new(MaxQueued);
    private readonly BackgroundLoop worker;
    private readonly ILogger log;
    private readonly TaskCompletionSource<RecordingResult> done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private volatile string? error;

    public Mp4Recorder(string path, double frameRate, ILogger? log = null)
    {
        Path = path;
        FrameRate = frameRate > 0 ? frameRate : 30;
        this.log = log ?? NullLogger.Instance;
        worker = BackgroundWork.StartLoop("MP4 encode", Run, stop: () => StopAsync());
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
        if (queue.IsAddingCompleted || error is not null)
            return false;
        if (!queue.TryAdd((pixels, width, height, bgr)))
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
        if (!queue.IsAddingCompleted)
            queue.CompleteAdding();
        return done.Task;
    }

    private void Run()
    {
        try
        {
            int written = 0;
            using var converter = new FrameConverter();
            var frames = queue.GetConsumingEnumerable().Select(f => converter.ToBgr(f.Pixels, f.Width, f.Height, f.Bgr));
            using var first = frames.GetEnumerator();
            if (first.MoveNext())
            {
                Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!);
                var all = Prepend(first);
                if (FfmpegTool.WhyNotUsable is { } why)
                {
                    log.LogWarning("Recording with the fallback MPEG-4 writer: {Reason}", why);
                    written = WriteWithOpenCv(all, converter.Size);
                }
                else
                    written = WriteWithFfmpeg(all, converter.Size);
            }
            done.SetResult(written == 0 ? RecordingResult.Failed("No frames were recorded.") : RecordingResult.Done(Path));
        }
        catch (Exception e)
        {
            error = e.Message;
            log.LogWarning("Recording to {Path} failed: {Message}", Path, e.Message);
            // Drain so a caller blocked on a full queue is released.
            queue.CompleteAdding();
            done.TrySetResult(RecordingResult.Failed(e.Message));
        }
    }

    private static IEnumerable<byte[]> Prepend(IEnumerator<byte[]> started)
    {
        do
            yield return started.Current;
        while (started.MoveNext());
    }

    private int WriteWithFfmpeg(IEnumerable<byte[]> frames, OpenCvSharp.Size size)
    {
        int written = 0;
        var source = new RawVideoPipeSource(frames.Select(f =>
        {
            written++;
            return (IVideoFrame)new RawVideoFrame(f, size.Width, size.Height, bgr: true);
        }))
        { FrameRate = FrameRate };
        FFMpegArguments.FromPipeInput(source)
            .OutputToFile(Path, overwrite: true, o => o
                .WithVideoCodec("libx264")
                .WithCustomArgument("-pix_fmt yuv420p -preset veryfast -movflags +faststart"))
            .ProcessSynchronously();
        return written;
    }

    private int WriteWithOpenCv(IEnumerable<byte[]> frames, OpenCvSharp.Size size)
    {
        using var writer = new VideoWriter(Path, FourCC.MP4V, FrameRate, size);
        if (!writer.IsOpened())
            throw new IOException($"Cannot write a video to {Path}.");
        int written = 0;
        foreach (var bgr in frames)
        {
            using var mat = Mat.FromPixelData(size.Height, size.Width, MatType.CV_8UC3, bgr);
            writer.Write(mat);
            written++;
        }
        writer.Release();
        return written;
    }

    public void Dispose()
    {
        StopAsync();
        worker.Join();
        queue.Dispose();
    }
}
