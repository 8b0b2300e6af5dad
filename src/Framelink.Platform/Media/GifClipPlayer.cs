using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Media;

/// <summary>
/// A widget that plays a <see cref="GifClip"/>: after the start delay, each frame shows for its own
/// duration, from the first again when looping, or holding the last frame when not. The frame is
/// drawn fitted into the widget's rectangle (aspect kept); when the node also has a
/// <see cref="MeshRenderer"/>, the frame is its texture as well, so a clip can play on a quad in
/// the 3D scene. Time comes from the scene clock; main thread only.
/// </summary>
public sealed class GifClipPlayer : Graphic
{
    // Files may state 0 for a frame; such frames still take this long, so a clip always advances.
    internal const float MinFrameDuration = 0.02f;

    private double time;
    private float delay;

    public GifClipPlayer() => RaycastTarget = false;

    public GifClip? Clip { get; private set; }
    public bool Loop { get; private set; }
    public bool IsPlaying { get; private set; }

    /// <summary>Index of the frame on show; -1 while nothing is (before the start delay passed).</summary>
    public int FrameIndex { get; private set; } = -1;

    public Texture? CurrentTexture => Clip is not null && FrameIndex >= 0 ? Clip.Frames[FrameIndex] : null;

    /// <summary>Keeps the clip's aspect inside the rectangle when true; stretches it otherwise.</summary>
    public bool PreserveAspect { get; set; } = true;

    /// <summary>Plays <paramref name="clip"/> from its first frame once <paramref name="startDelay"/> seconds have passed.</summary>
    public void Play(GifClip clip, float startDelay, bool loop)
    {
        Clip = clip;
        Loop = loop;
        delay = Math.Max(0, startDelay);
        time = 0;
        IsPlaying = true;
        FrameIndex = -1;
        if (delay == 0)
            ShowFrame(0);
    }

    public void Stop()
    {
        IsPlaying = false;
        Clip = null;
        ShowFrame(-1);
    }

    protected internal override void OnUpdate()
    {
        if (!IsPlaying || Clip is null)
            return;
        float dt = Scene.Clock.DeltaTime;
        if (delay > 0)
        {
            delay -= dt;
            if (delay > 0)
                return;
            dt = -delay;
            delay = 0;
            ShowFrame(0);
        }
        time += dt;
        Advance();
    }

    private void Advance()
    {
        var clip = Clip!;
        int index = Math.Max(0, FrameIndex);
        while (true)
        {
            float duration = Math.Max(MinFrameDuration, clip.Durations[index]);
            if (time < duration)
                break;
            if (index == clip.Frames.Count - 1 && !Loop)
            {
                IsPlaying = false;
                break;
            }
            time -= duration;
            index = (index + 1) % clip.Frames.Count;
        }
        ShowFrame(index);
    }

    private void ShowFrame(int index)
    {
        FrameIndex = index;
        if (Node.GetComponent<MeshRenderer>() is { } renderer)
            renderer.TextureOverride = CurrentTexture;
    }

    public override void Draw(DrawList list)
    {
        if (CurrentTexture is not { } frame || Node.GetComponent<RectTransform>() is null)
            return;
        Fill(list, frame);
    }

    private void Fill(DrawList list, Texture texture)
    {
        var box = Rect.ScreenRect;
        list.Image(texture, PreserveAspect ? Image.Fit(box, texture.Width, texture.Height) : box, Color);
    }
}
