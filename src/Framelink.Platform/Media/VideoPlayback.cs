using Framelink.Platform.Graphics;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Media;

/// <summary>
/// Plays a <see cref="VideoStream"/> into a <see cref="Texture"/> at the video's own frame rate.
/// Driven from the main thread by <see cref="Update"/> with the frame's delta time; the clock only
/// runs once the first frame is decoded, and when decoding falls behind it waits instead of
/// bursting through the late frames. Only the main thread may call it.
/// </summary>
public sealed class VideoPlayback : IDisposable
{
    // Falling further behind than this skips to the frame at hand rather than racing to catch up.
    private const double MaxLag = 0.25;

    private VideoStream? _stream;
    private double _clock;
    private bool _clockStarted;
    private int _lastPass;
    private readonly ILogger? _log;

    public VideoPlayback(ILogger? log = null) => _log = log;

    /// <summary>The current frame; it takes the video's size with its first frame.</summary>
    public Texture Texture { get; } = new(1, 1, "video");

    public string? Source => _stream?.Source;
    public bool IsLooping { get; set; } = true;
    public bool IsPlaying { get; private set; }

    /// <summary>True once the first frame is shown.</summary>
    public bool IsPrepared { get; private set; }

    public VideoStreamState State => _stream?.State ?? VideoStreamState.Ended;

    /// <summary>
    /// How far an address has been fetched before playback can start, 0 to 1; 1 for local files
    /// and once fetched, 0 while the length is unknown.
    /// </summary>
    public float LoadProgress => _stream switch
    {
        null => 0,
        { DownloadLength: > 0 } s => (float)Math.Min(1, (double)s.DownloadedBytes / s.DownloadLength.Value),
        { State: VideoStreamState.Opening, DownloadedBytes: 0 } when IsAddress(_stream.Source) => 0,
        _ => 1,
    };

    private static bool IsAddress(string source) =>
        Uri.TryCreate(source, UriKind.Absolute, out var uri) && uri.Scheme is "http" or "https";
    public double FrameRate => _stream?.FrameRate ?? 0;

    /// <summary>Frames shown since <see cref="Open"/>, across loops.</summary>
    public long FramesShown { get; private set; }

    /// <summary>Index within its pass of the frame on screen; -1 before the first.</summary>
    public int FrameIndex { get; private set; } = -1;

    /// <summary>How many times playback went from the last frame back to the first.</summary>
    public int LoopsCompleted { get; private set; }

    /// <summary>Raised on the main thread when playback passes from the end back to the start.</summary>
    public event Action? LoopPointReached;

    /// <summary>Starts decoding <paramref name="source"/> (absolute path or URL); playback starts with <see cref="Play"/>.</summary>
    public void Open(string source)
    {
        Close();
        _log?.LogInformation("Opening video {Source}", source);
        _stream = new VideoStream(source, IsLooping, _log);
    }

    public void Play() => IsPlaying = true;
    public void Pause() => IsPlaying = false;

    /// <summary>Stops and releases the decoder; the last frame stays in <see cref="Texture"/>.</summary>
    public void Close()
    {
        _stream?.Dispose();
        _stream = null;
        IsPlaying = false;
        IsPrepared = false;
        _clock = 0;
        _clockStarted = false;
        _lastPass = 0;
        FramesShown = 0;
        FrameIndex = -1;
        LoopsCompleted = 0;
    }

    /// <summary>Advances playback by <paramref name="deltaTime"/> seconds and shows the frame due, if any.</summary>
    public void Update(double deltaTime)
    {
        var stream = _stream;
        if (stream is null || !IsPlaying)
            return;
        stream.Loop = IsLooping;
        if (_clockStarted)
            _clock += deltaTime;

        VideoFrame? due = null;
        while (stream.TryPeek(out var next) && next is not null)
        {
            if (!_clockStarted)
            {
                _clock = next.Time;
                _clockStarted = true;
            }
            if (next.Time > _clock + 1e-9)
                break;
            if (due is not null)
                stream.Recycle(due.Rgba);
            due = next;
            stream.Advance();
        }
        if (due is null)
        {
            // Starved: hold the clock at the newest shown frame so the next one shows in full.
            if (_clockStarted && FramesShown > 0 && stream.State == VideoStreamState.Playing)
                _clock = Math.Min(_clock, _shownTime + MaxLag);
            return;
        }
        Show(stream, due);
    }

    private double _shownTime;

    private void Show(VideoStream stream, VideoFrame frame)
    {
        var previous = Texture.Pixels;
        Texture.SetPixels(frame.Rgba, frame.Width, frame.Height);
        stream.Recycle(previous);
        _shownTime = frame.Time;
        IsPrepared = true;
        FramesShown++;
        FrameIndex = frame.Index;
        if (frame.Pass != _lastPass)
        {
            _lastPass = frame.Pass;
            LoopsCompleted++;
            LoopPointReached?.Invoke();
        }
    }

    public void Dispose() => Close();
}
