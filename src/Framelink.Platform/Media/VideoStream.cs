using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using Framelink.Platform.Media.Audio;
using LibVLCSharp.Shared;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Media;

/// <summary>
/// Plays a video (a local file, or an http(s) address read as it arrives) through LibVLC, whose
/// clock keeps sound and picture together: pictures arrive through its video callbacks, each at
/// its time, and the newest waits in <see cref="TryTakeFrame"/>; sound goes to a
/// <see cref="SoundTrack"/> of an <see cref="AudioOutput"/>. Looping happens inside LibVLC, so the
/// player lives as long as the stream. Every blocking LibVLC call runs on the video worker, never
/// on the caller's thread. Frames are taken on one consumer thread; the rest is thread-safe.
/// </summary>
public sealed class VideoStream : IDisposable
{
    private const double FallbackFrameRate = 25;
    private const int SpareFrames = 3;
    // LibVLC repeats an input at most this many times (its option's range), about 18 hours of a 1 s clip.
    private const int RepeatLimit = 65535;

    private readonly ILogger log;
    private readonly AudioOutput output;
    private readonly ConcurrentBag<byte[]> spare = new();
    private readonly ManualResetEventSlim exited = new();
    private readonly long openedAt = VlcRuntime.Clock();
    private volatile VideoStreamState state = VideoStreamState.Opening;
    private volatile bool disposed;
    private VideoFrame? latest;
    private MediaPlayer? player;
    private LibVLCSharp.Shared.Media? media;

    // Written on LibVLC's picture thread only.
    private int width, height, index, pass;
    private long lastTime;
    private byte[]? lockedBytes, preparedBytes;
    private volatile bool hasSound, restarting;
    private volatile int framesPerPass;
    private GCHandle lockedHandle;

    // Kept here so the collector never frees a delegate LibVLC still calls.
    private readonly MediaPlayer.LibVLCVideoFormatCb formatCallback;
    private readonly MediaPlayer.LibVLCVideoCleanupCb cleanupCallback;
    private readonly MediaPlayer.LibVLCVideoLockCb lockCallback;
    private readonly MediaPlayer.LibVLCVideoUnlockCb unlockCallback;
    private readonly MediaPlayer.LibVLCVideoDisplayCb displayCallback;
    private readonly MediaPlayer.LibVLCAudioPlayCb playCallback;
    private readonly MediaPlayer.LibVLCAudioPauseCb pauseCallback;
    private readonly MediaPlayer.LibVLCAudioResumeCb resumeCallback;
    private readonly MediaPlayer.LibVLCAudioFlushCb flushCallback;
    private readonly MediaPlayer.LibVLCAudioDrainCb drainCallback;

    public VideoStream(string source, bool loop = true, ILogger? log = null, AudioOutput? output = null)
    {
        Source = source;
        Loop = loop;
        this.log = log ?? NullLogger.Instance;
        this.output = output ?? AudioOutput.Current;
        formatCallback = OnFormat;
        cleanupCallback = OnCleanup;
        lockCallback = OnLock;
        unlockCallback = OnUnlock;
        displayCallback = OnDisplay;
        playCallback = OnSound;
        pauseCallback = (_, pts) => Sound.Pause(VlcRuntime.Clock());
        resumeCallback = (_, pts) => Sound.Resume(VlcRuntime.Clock());
        flushCallback = (_, _) => OnSoundFlush();
        drainCallback = _ => { };
        this.output.Add(Sound);
        VlcRuntime.Post(Start);
    }

    /// <summary>An absolute path or an address, as given.</summary>
    public string Source { get; }

    /// <summary>Whether playback starts over after the end; read when the stream opens.</summary>
    public bool Loop { get; }

    public VideoStreamState State => state;

    /// <summary>The sound of this stream, on its way to the output.</summary>
    public SoundTrack Sound { get; } = new();

    /// <summary>Frames per second the source declares (25 when it declares none); valid once playing.</summary>
    public double FrameRate { get; private set; } = FallbackFrameRate;
    public int Width => Volatile.Read(ref width);
    public int Height => Volatile.Read(ref height);

    /// <summary>How much of an address is buffered before the first picture, 0 to 1.</summary>
    public float Buffered { get; private set; }

    /// <summary>LibVLC clock time at which the first picture was due on screen, or -1.</summary>
    public long FirstFrameAt { get; private set; } = -1;

    /// <summary>LibVLC clock time of the newest picture, or -1.</summary>
    public long LastFrameAt { get; private set; } = -1;

    /// <summary>LibVLC clock time at which LibVLC started playing (its input opened and buffered), or -1.</summary>
    public long PlayingSince { get; private set; } = -1;

    /// <summary>LibVLC clock time the stream was made at.</summary>
    public long OpenedAt => openedAt;

    /// <summary>Takes the newest picture that came due since the last call, if any.</summary>
    public bool TryTakeFrame(out VideoFrame? frame)
    {
        frame = Interlocked.Exchange(ref latest, null);
        return frame is not null;
    }

    /// <summary>Gives a frame's pixel buffer back for reuse once it is no longer shown.</summary>
    public void Recycle(byte[] rgba)
    {
        if (rgba.Length == Width * Height * 4 && spare.Count < SpareFrames)
            spare.Add(rgba);
    }

    /// <summary>Starts playback, or resumes it after <see cref="Pause"/>.</summary>
    public void Play() => VlcRuntime.Post(() =>
    {
        if (player is not null && !player.Play())
            Fail("cannot be played");
    });

    public void Pause() => VlcRuntime.Post(() => player?.SetPause(true));

    /// <summary>Ends the stream with a logged failure (used by the player's watchdog); no effect once ended.</summary>
    public void Fail(string why)
    {
        if (state is VideoStreamState.Failed or VideoStreamState.Ended || disposed)
            return;
        log.LogWarning("Video {Source} failed: {Reason}", Source, why);
        state = VideoStreamState.Failed;
        VlcRuntime.Post(Release);
    }

    private void Start()
    {
        if (disposed)
            return;
        try
        {
            var vlc = VlcRuntime.Instance;
            bool address = Uri.TryCreate(Source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
            if (!address && !File.Exists(Source))
            {
                Fail("no such file");
                return;
            }
            media = address ? new LibVLCSharp.Shared.Media(vlc, uri!) : new LibVLCSharp.Shared.Media(vlc, Source, FromType.FromPath);
            if (Loop)
                media.AddOption($":input-repeat={RepeatLimit}");
            media.AddOption(":no-sub-autodetect-file");
            player = new MediaPlayer(media);
            player.SetVideoFormatCallbacks(formatCallback, cleanupCallback);
            player.SetVideoCallbacks(lockCallback, unlockCallback, displayCallback);
            player.SetAudioFormat("S16N", SoundTrack.SampleRate, SoundTrack.Channels);
            player.SetAudioCallbacks(playCallback, pauseCallback, resumeCallback, flushCallback, drainCallback);
            player.EncounteredError += OnPlayerError;
            player.EndReached += OnPlayerEnd;
            player.Playing += OnPlayerPlaying;
            player.Buffering += OnPlayerBuffering;
        }
        catch (Exception e) when (e is VLCException or DllNotFoundException or InvalidOperationException)
        {
            Fail(e.Message);
        }
    }

    private void OnPlayerError(object? sender, EventArgs e) => Fail("cannot be played");

    private void OnPlayerEnd(object? sender, EventArgs e) => VlcRuntime.Post(OnEnd);

    private void OnPlayerPlaying(object? sender, EventArgs e) => VlcRuntime.Post(OnPlaying);

    private void OnPlayerBuffering(object? sender, MediaPlayerBufferingEventArgs e) => Buffered = Math.Clamp(e.Cache / 100f, 0, 1);

    private void OnPlaying()
    {
        if (media is null || disposed)
            return;
        if (PlayingSince < 0)
            PlayingSince = VlcRuntime.Clock();
        var tracks = media.Tracks;
        var video = tracks.FirstOrDefault(t => t.TrackType == TrackType.Video);
        if (tracks.Length > 0 && video.TrackType != TrackType.Video)
        {
            Fail("no video stream");
            return;
        }
        if (video.TrackType == TrackType.Video && video.Data.Video.FrameRateDen > 0 && video.Data.Video.FrameRateNum > 0)
        {
            double fps = (double)video.Data.Video.FrameRateNum / video.Data.Video.FrameRateDen;
            if (fps is > 0 and < 1000)
                FrameRate = fps;
        }
        if (media.Duration > 0)
            framesPerPass = (int)Math.Round(media.Duration / 1000.0 * FrameRate);
    }

    private void OnEnd()
    {
        if (disposed || state != VideoStreamState.Playing && state != VideoStreamState.Opening)
            return;
        if (FirstFrameAt < 0)
        {
            Fail("no picture decodes");
            return;
        }
        state = VideoStreamState.Ended;
        Release();
    }

    private uint OnFormat(ref IntPtr opaque, IntPtr chroma, ref uint w, ref uint h, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RGBA"u8.ToArray(), 0, chroma, 4);
        // LibVLC offers the decoder's padded size; the container's is the picture as seen.
        if (media?.Tracks.FirstOrDefault(t => t.TrackType == TrackType.Video) is { TrackType: TrackType.Video } track
            && track.Data.Video.Width is > 0 and <= 8192 && track.Data.Video.Height is > 0 and <= 8192)
        {
            w = track.Data.Video.Width;
            h = track.Data.Video.Height;
        }
        if (w == 0 || h == 0 || w > 8192 || h > 8192)
            return 0;
        Volatile.Write(ref width, (int)w);
        Volatile.Write(ref height, (int)h);
        pitches = w * 4;
        lines = h;
        return 1;
    }

    private void OnCleanup(ref IntPtr opaque) { }

    private IntPtr OnLock(IntPtr opaque, IntPtr planes)
    {
        if (preparedBytes is not null)
        {
            // Prepared but never shown (late): reuse it.
            Recycle(preparedBytes);
            preparedBytes = null;
        }
        int size = width * height * 4;
        var bytes = spare.TryTake(out var reused) && reused.Length == size ? reused : new byte[size];
        lockedBytes = bytes;
        lockedHandle = GCHandle.Alloc(bytes, GCHandleType.Pinned);
        Marshal.WriteIntPtr(planes, lockedHandle.AddrOfPinnedObject());
        return IntPtr.Zero;
    }

    private void OnUnlock(IntPtr opaque, IntPtr picture, IntPtr planes)
    {
        if (lockedHandle.IsAllocated)
            lockedHandle.Free();
        preparedBytes = lockedBytes;
        lockedBytes = null;
    }

    private void OnDisplay(IntPtr opaque, IntPtr picture)
    {
        var bytes = preparedBytes;
        preparedBytes = null;
        if (bytes is null || disposed)
            return;
        long now = VlcRuntime.Clock();
        long time = player?.Time ?? 0;
        // LibVLC seeks back to the start at each loop, flushing the sound (an exact mark). Without
        // sound: a pass's worth of pictures shown, or the time it reports (updated a few times a
        // second) falling back past half a pass, whichever comes first.
        bool passDone = !hasSound && framesPerPass > 1 && index >= framesPerPass;
        bool timeFell = !hasSound && time + 200 < lastTime && (framesPerPass <= 1 || index >= framesPerPass / 2);
        if (index > 0 && (restarting || passDone || timeFell))
        {
            restarting = false;
            pass++;
            index = 0;
        }
        lastTime = time;
        if (FirstFrameAt < 0)
            FirstFrameAt = now;
        LastFrameAt = now;
        var frame = new VideoFrame(bytes, width, height, index++, pass, time / 1000.0, now);
        if (state == VideoStreamState.Opening)
            state = VideoStreamState.Playing;
        if (Interlocked.Exchange(ref latest, frame) is { } missed)
            Recycle(missed.Rgba);
    }

    private void OnSoundFlush()
    {
        Sound.Flush();
        if (index > 0)
            restarting = true;
    }

    private void OnSound(IntPtr data, IntPtr samples, uint count, long pts)
    {
        hasSound = true;
        unsafe
        {
            var span = new ReadOnlySpan<short>((void*)samples, (int)count * SoundTrack.Channels);
            Sound.Append(span, (int)count, pts);
        }
    }

    /// <summary>Stops LibVLC and frees the player (on the video worker).</summary>
    private void Release()
    {
        var p = player;
        player = null;
        if (p is not null)
        {
            p.Stop();
            // LibVLC's event manager keeps a strong handle to every subscriber until it is taken
            // off again, disposing the player or not: subscribed, this stream and its frames would
            // stay reachable for the life of the process.
            p.EncounteredError -= OnPlayerError;
            p.EndReached -= OnPlayerEnd;
            p.Playing -= OnPlayerPlaying;
            p.Buffering -= OnPlayerBuffering;
            p.Dispose();
        }
        spare.Clear();
        media?.Dispose();
        media = null;
        output.Remove(Sound);
        Sound.Flush();
        if (lockedHandle.IsAllocated)
            lockedHandle.Free();
    }

    /// <summary>
    /// Stops playback without waiting: the video worker releases LibVLC's player shortly after.
    /// <see cref="WaitForExit"/> waits when that matters (tests, shutdown).
    /// </summary>
    public void Dispose()
    {
        if (disposed)
            return;
        disposed = true;
        latest = null;
        VlcRuntime.Post(() =>
        {
            Release();
            exited.Set();
        });
    }

    /// <summary>Waits until LibVLC's player is released; true when it was within the limit.</summary>
    public bool WaitForExit(TimeSpan limit) => exited.Wait(limit);
}
