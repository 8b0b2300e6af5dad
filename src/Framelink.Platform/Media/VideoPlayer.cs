using Framelink.Platform.Graphics;
using Framelink.Platform.Media.Audio;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Media;

/// <summary>
/// Plays a video file or address on its node. Decoding runs on a worker (see
/// <see cref="VideoStream"/>); each frame tick hands the frame that is due to <see cref="Texture"/>.
/// The frame shows on the node's <see cref="MeshRenderer"/> when it has one, and fitted into the
/// node's rectangle when it has a <see cref="RectTransform"/>. With <see cref="AutoStart"/>, the
/// player opens <see cref="Path"/> and plays whenever its node becomes active; deactivation
/// releases the player. Its sound goes to the current audio output. Main thread only.
/// </summary>
public sealed class VideoPlayer : Graphic
{
    private VideoPlayback? playback;

    public VideoPlayer() => RaycastTarget = false;

    /// <summary>
    /// An absolute file path or an address. Setting another one while the player is active with
    /// <see cref="AutoStart"/> opens and plays it at once.
    /// </summary>
    public string Path
    {
        get => path;
        set
        {
            bool changed = value != path;
            path = value;
            if (changed && AutoStart && IsActiveAndEnabled && value.Length > 0)
                Open(value);
        }
    }

    private string path = "";

    /// <summary>Open and play <see cref="Path"/> on activation.</summary>
    public bool AutoStart { get; set; } = true;

    public bool IsLooping { get; set; } = true;

    /// <summary>Silences the video's sound; the picture plays on.</summary>
    public bool Muted
    {
        get => muted;
        set
        {
            muted = value;
            if (playback is not null)
                playback.Muted = value;
        }
    }

    private bool muted;
    public bool PreserveAspect { get; set; } = true;
    public ILogger? Log { get; set; }

    /// <summary>The frame on show; 1 × 1 until the first frame is decoded.</summary>
    public Texture Texture => Playback.Texture;

    public bool IsPlaying => playback?.IsPlaying ?? false;
    public bool IsPrepared => playback?.IsPrepared ?? false;
    public VideoStreamState State => playback?.State ?? VideoStreamState.Ended;

    /// <inheritdoc cref="VideoPlayback.LoadProgress"/>
    public float LoadProgress => playback?.LoadProgress ?? 0;
    public long FramesShown => playback?.FramesShown ?? 0;
    public int LoopsCompleted => playback?.LoopsCompleted ?? 0;

    /// <summary>Where the sound goes; null uses <see cref="AudioOutput.Current"/>. Set before the first open.</summary>
    public AudioOutput? Output { get; set; }

    private VideoPlayback Playback => playback ??= new VideoPlayback(Log, Output) { Muted = muted };

    /// <summary>The playback behind the player, null until first opened.</summary>
    public VideoPlayback? Current => playback;

    /// <summary>Opens <paramref name="path"/> (absolute path or address); plays at once when <paramref name="autoStart"/>.</summary>
    public void Open(string path, bool autoStart = true)
    {
        this.path = path;
        Playback.IsLooping = IsLooping;
        Playback.Open(path);
        if (autoStart)
            Playback.Play();
    }

    /// <summary>Plays the open video, opening <see cref="Path"/> first when nothing is open.</summary>
    public void Play()
    {
        if (Playback.Source is null && Path.Length > 0)
            Open(Path, autoStart: false);
        Playback.Play();
    }

    public void Pause() => playback?.Pause();

    /// <summary>Stops and releases the player; the last frame stays in <see cref="Texture"/>.</summary>
    public void Stop() => playback?.Close();

    // A copy made from a template must not share the template's player.
    protected internal override void OnCreate() => playback = null;

    protected internal override void OnEnable()
    {
        if (AutoStart && Path.Length > 0)
            Open(Path);
    }

    protected internal override void OnDisable() => Stop();

    protected internal override void OnDestroy() => playback?.Dispose();

    protected internal override void OnUpdate()
    {
        if (playback is null)
            return;
        playback.IsLooping = IsLooping;
        playback.Update(Scene.Clock.DeltaTime);
        if (Node.GetComponent<MeshRenderer>() is { } renderer)
            renderer.TextureOverride = playback.IsPrepared ? playback.Texture : null;
    }

    public override void Draw(DrawList list)
    {
        if (playback is { IsPrepared: true } && Node.GetComponent<RectTransform>() is not null)
            Fill(list, playback.Texture);
    }

    private void Fill(DrawList list, Texture texture)
    {
        var box = Rect.ScreenRect;
        list.Image(texture, PreserveAspect ? Image.Fit(box, texture.Width, texture.Height) : box, Color);
    }
}
