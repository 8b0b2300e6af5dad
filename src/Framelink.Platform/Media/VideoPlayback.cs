using Framelink.Platform.Graphics;
using Framelink.Platform.Media.Audio;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Media;

/// <summary>
/// Plays a <see cref="VideoStream"/> into a <see cref="Texture"/>: LibVLC's clock decides when a
/// picture is due, and each <see cref="Update"/> shows the newest one. A stream that fails, or
/// stalls past <see cref="StallTimeout"/>, is released and its picture hidden. Only the main thread
/// may call it.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    private readonly ILogger? log;
    private readonly AudioOutput? output;
    private VideoStream? stream;
    private VideoStreamState endedState = VideoStreamState.Ended;
    private long watchFrom;
    private bool muted;

    public VideoPlayback(ILogger? log = null, AudioOutput? output = null)
    {
        this.log = log;
        this.output = output;
    }

    /// <summary>The current frame; it takes the video's size with its first frame.</summary>
    public Texture Texture { get; } = new(1, 1, "video");

    public string? Source => stream?.Source;

    /// <summary>Whether playback starts over at the end; takes effect at the next <see cref="Open"/>.</summary>
    public bool IsLooping { get; set; } = true;
    public bool IsPlaying { get; private set; }

    /// <summary>True once the first frame is shown.</summary>
    public bool IsPrepared { get; private set; }

    /// <summary>Silences the sound; the picture plays on.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (stream is not null)
                stream.Sound.Muted = value;
        }
    }

    /// <summary>How long a source may take to show its first picture, or go without a new one while playing.</summary>
    public TimeSpan StallTimeout { get; set; } = TimeSpan.FromSeconds(15);

    /// <summary>How long a source may play without a picture once LibVLC has opened it (a codec nothing decodes, a damaged file).</summary>
    public TimeSpan DecodeTimeout { get; set; } = TimeSpan.FromSeconds(3);

    /// <summary>The failure of the last stream, kept after it is released; otherwise the stream's state.</summary>
    public VideoStreamState State => stream?.State ?? endedState;

    /// <summary>The stream itself, for its sound and timing; null when nothing is open.</summary>
    public VideoStream? Stream => stream;

    /// <summary>How far an address is buffered before its first picture, 0 to 1; 1 for local files and once playing.</summary>
    public float LoadProgress => stream switch
    {
        null => 0,
        { State: VideoStreamState.Opening } s when IsAddress(s.Source) => s.Buffered,
        _ => 1,
    };

    private static bool IsAddress(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";

    public double FrameRate => stream?.FrameRate ?? 0;

    /// <summary>Frames shown since <see cref="Open"/>, across loops.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Index within its pass of the frame on screen; -1 before the first.</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>LibVLC clock time at which the frame on screen was due.</summary>
    public long ShownAt { get; private set; }

    /// <summary>How many times playback went from the end back to the start.</summary>
    public int LoopsCompleted { get; private set; }

    /// <summary>Raised on the main thread when playback passes from the end back to the start.</summary>
    public event Action? LoopPointReached;

    /// <summary>Starts opening <paramref name="source"/> (absolute path or URL); pictures show from <see cref="Play"/> on.</summary>
    public void Open(string source)
    {
        Close();
        log?.LogInformation("Opening video {Source}", source);
        stream = new VideoStream(source, IsLooping, log, output);
        stream.Sound.Muted = muted;
        watchFrom = stream.OpenedAt;
        endedState = VideoStreamState.Ended;
    }

    public void Play()
    {
        if (IsPlaying || stream is null)
            return;
        IsPlaying = true;
        watchFrom = Math.Max(watchFrom, VlcRuntime.Clock());
        stream.Play();
    }

    public void Pause()
    {
        if (!IsPlaying)
            return;
        IsPlaying = false;
        stream?.Pause();
    }

    /// <summary>Stops and releases the player; the last frame stays in <see cref="Texture"/>.</summary>
    public void Close()
    {
        stream?.Dispose();
        stream = null;
        IsPlaying = false;
        IsPrepared = false;
        FramesShown = 0;
        FrameIndex = -1;
        LoopsCompleted = 0;
    }

    /// <summary>Shows the newest picture due, if any; releases a stream that failed or stalled.</summary>
    public void Update(double deltaTime)
    {
        var s = stream;
        if (s is null)
            return;
        if (s.TryTakeFrame(out var frame) && frame is not null)
        {
            if (IsPlaying)
                Show(s, frame);
            else
                s.Recycle(frame.Rgba);
        }
        if (IsPlaying && s.State is VideoStreamState.Opening or VideoStreamState.Playing)
        {
            long now = VlcRuntime.Clock(), since = Math.Max(watchFrom, s.LastFrameAt);
            if (s.LastFrameAt < 0 && s.PlayingSince >= 0 && now - Math.Max(watchFrom, s.PlayingSince) > DecodeTimeout.TotalMicroseconds)
                s.Fail("no picture decodes");
            else if (now - since > StallTimeout.TotalMicroseconds)
                s.Fail(s.LastFrameAt < 0 ? "no picture in time" : "stalled");
        }
        else if (!IsPlaying)
            watchFrom = VlcRuntime.Clock();
        if (s.State == VideoStreamState.Failed)
        {
            Close();
            endedState = VideoStreamState.Failed;
        }
    }

    private void Show(VideoStream s, VideoFrame frame)
    {
        var previous = Texture.Pixels;
        Texture.SetPixels(frame.Rgba, frame.Width, frame.Height);
        s.Recycle(previous);
        IsPrepared = true;
        FramesShown++;
        if (frame.Pass > LoopsCompleted)
        {
            LoopsCompleted = frame.Pass;
            LoopPointReached?.Invoke();
        }
        FrameIndex = frame.Index;
        ShownAt = frame.DueAt;
    }

    public void Dispose() => Close();
}
