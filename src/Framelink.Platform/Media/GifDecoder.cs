using System.Runtime.InteropServices;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using SkiaSharp;

namespace Framelink.Platform.Media;

/// <summary>
/// Decodes every frame of an animated picture (GIF, also animated WebP) with its own duration.
/// Each frame is composed onto a copy of the frame it builds on, so the textures of the clip are
/// whole canvases that can be shown one after another.
/// </summary>
public static class GifDecoder
{
    /// <summary>A clip whose decoded frames would take more memory than this is refused.</summary>
    public const long MaxClipBytes = 768L << 20;

    /// <summary>
    /// Decodes <paramref name="path"/> on the background thread of <paramref name="priority"/>
    /// (one long-lived thread per priority; decodes queued on it run one after another).
    /// The task completes with the clip, or with null when the file is missing or not an
    /// animation that decodes; it never faults. Continuations run off the decoding thread.
    /// </summary>
    /// <param name="frameCount">How many frames to decode from the first; 0 means all.</param>
    public static Task<GifClip?> DecodeAsync(string path, int frameCount = 0, ThreadPriority priority = ThreadPriority.Normal, ILogger? log = null) =>
        BackgroundWork.Queue(MediaWorker.Name, priority, () =>
        {
            try { return DecodeFile(path, frameCount, log ?? NullLogger.Instance); }
            catch (Exception e)
            {
                (log ?? NullLogger.Instance).LogWarning("Decoding {Path} failed: {Message}", path, e.Message);
                return null;
            }
        });

    /// <summary>
    /// Decodes on a background thread of <paramref name="priority"/> and hands the clip, or null on
    /// failure, to <paramref name="completion"/> on the main thread through <paramref name="dispatcher"/>.
    /// </summary>
    public static void Decode(string path, int frameCount, ThreadPriority priority, Action<GifClip?> completion, MainThreadDispatcher dispatcher, ILogger? log = null) =>
        DecodeAsync(path, frameCount, priority, log).ThenOnMainThread(dispatcher, t => completion(t.Result));

    /// <summary>Decodes on the calling thread; answers null on any failure.</summary>
    public static GifClip? DecodeFile(string path, int frameCount = 0, ILogger? log = null)
    {
        byte[] data;
        try { data = File.ReadAllBytes(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log?.LogWarning("Cannot read {Path}: {Message}", path, e.Message);
            return null;
        }
        return Decode(data, frameCount, log);
    }

    /// <summary>Decodes from memory on the calling thread; answers null on any failure.</summary>
    public static GifClip? Decode(byte[] data, int frameCount = 0, ILogger? log = null)
    {
        using var stream = new SKMemoryStream(data);
        using var codec = SKCodec.Create(stream);
        if (codec is null)
        {
            log?.LogWarning("Not a picture that decodes ({Bytes} bytes)", data.Length);
            return null;
        }

        var info = new SKImageInfo(codec.Info.Width, codec.Info.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var frameInfos = codec.FrameInfo;
        int count = Math.Max(1, frameInfos.Length);
        if (frameCount > 0)
            count = Math.Min(count, frameCount);

        if ((long)count * info.Width * info.Height * 4 > MaxClipBytes)
        {
            log?.LogWarning("{Count} frames of {Width} × {Height} would take more than {Limit} MB", count, info.Width, info.Height, MaxClipBytes >> 20);
            return null;
        }
        var canvases = new byte[count][];
        var frames = new List<Texture>(count);
        var durations = new List<float>(count);
        for (int i = 0; i < count; i++)
        {
            int required = frameInfos.Length == 0 ? -1 : frameInfos[i].RequiredFrame;
            var canvas = required >= 0 && required < i ? (byte[])canvases[required].Clone() : new byte[info.BytesSize];
            var result = DecodeFrame(codec, info, canvas, i, required >= 0 && required < i ? required : -1);
            if (result is not (SKCodecResult.Success or SKCodecResult.IncompleteInput))
            {
                log?.LogWarning("Frame {Index} of {Count} does not decode: {Result}", i, count, result);
                return null;
            }
            canvases[i] = canvas;
            frames.Add(Texture.Wrapping(canvas, info.Width, info.Height, $"frame {i}"));
            durations.Add(frameInfos.Length == 0 ? 0f : frameInfos[i].Duration / 1000f);
        }
        log?.LogDebug("Decoded {Count} frames of {Width} × {Height}", count, info.Width, info.Height);
        return new GifClip(frames, durations, codec.RepetitionCount);
    }

    private static SKCodecResult DecodeFrame(SKCodec codec, SKImageInfo info, byte[] canvas, int index, int priorFrame)
    {
        var handle = GCHandle.Alloc(canvas, GCHandleType.Pinned);
        try
        {
            return codec.GetPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, new SKCodecOptions(index, priorFrame));
        }
        finally { handle.Free(); }
    }
}
