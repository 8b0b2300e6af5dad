using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Hosting;

/// <summary>
/// Tells whether a frame would draw exactly what the last one drew: the same 2D commands over
/// textures of the same versions, at the same size, with no meshes and the same 3D camera view
/// and background. A host may then skip drawing it, so a screen at rest costs next to nothing.
/// Remembers each frame it is shown without allocating after the first frames.
/// </summary>
public sealed class FrameFingerprint
{
    DrawCommand[] commands = new DrawCommand[256];
    int[] versions = new int[256];
    // By command of the frame now: the last command at or before it that differs from the last
    // frame's at that place, and the last one at or before it that covers the whole screen.
    int[] lastDifferent = new int[256], lastCover = new int[256];
    int count = -1, width, height;
    Camera3D? camera;
    int backgroundVersion;
    Texture? background;
    Matrix4x4? view, projection;

    /// <summary>
    /// How many of the frame's first commands, given at <see cref="SameAsLast"/>, the last frame
    /// began with too, over the same background at the same size with no meshes (0 otherwise): what
    /// those commands drew is what the last frame drew before them.
    /// </summary>
    public int SamePrefix { get; private set; }

    /// <summary>Compares the frame with the last one, then remembers it.</summary>
    public bool SameAsLast(DrawList list, FrameContent content, int w, int h)
    {
        var now = list.Commands;
        bool sameSize = w == width && h == height;
        bool sameUnder = sameSize && content.Meshes.Count == 0 && SameCamera(content.Camera);
        SamePrefix = sameUnder ? CommonPrefix(now) : 0;
        var same = sameUnder && SamePrefix == now.Length && now.Length == count;
        Differences(now, sameSize, w, h);
        Remember(now, content.Camera, w, h);
        return same;
    }

    /// <summary>
    /// Whether the frame's commands before <paramref name="index"/>, given at <see cref="SameAsLast"/>,
    /// draw what the last frame's first <paramref name="index"/> commands drew: they are the same,
    /// over the same background, or the same since one that covered the whole screen with an opaque
    /// colour (what lay under it, meshes and camera picture too, no longer shows).
    /// </summary>
    public bool SameBefore(int index)
    {
        if (index <= SamePrefix) return true;
        int last = index - 1;
        return last < count && lastDifferent[last] < lastCover[last];
    }

    void Differences(ReadOnlySpan<DrawCommand> now, bool sameSize, int w, int h)
    {
        if (lastDifferent.Length < now.Length)
        {
            Array.Resize(ref lastDifferent, now.Length * 2);
            Array.Resize(ref lastCover, now.Length * 2);
        }
        int different = -1, cover = -1, clips = 0;
        for (int i = 0; i < now.Length; i++)
        {
            ref readonly var a = ref now[i];
            if (!sameSize || i >= count || !Same(a, i)) different = i;
            if (a.Kind == DrawKind.PushClip) clips++;
            else if (a.Kind == DrawKind.PopClip && clips > 0) clips--;
            else if (clips == 0 && a.Kind == DrawKind.Rect && a.Rotation == 0 && a.CornerRadius <= 0 && a.Color.A >= 1
                && a.Rect.X <= 0 && a.Rect.Y <= 0 && a.Rect.XMax >= w && a.Rect.YMax >= h)
                cover = i;
            lastDifferent[i] = different;
            lastCover[i] = cover;
        }
    }

    /// <summary>Forgets the last frame, so the next one is drawn whatever it holds.</summary>
    public void Reset() => count = -1;

    bool SameCamera(Camera3D? cam) =>
        cam == camera && (cam is null || (cam.Background == background && (background?.Version ?? 0) == backgroundVersion
            && cam.ViewOverride == view && cam.ProjectionOverride == projection));

    int CommonPrefix(ReadOnlySpan<DrawCommand> now)
    {
        int n = Math.Min(now.Length, count);
        for (int i = 0; i < n; i++)
            if (!Same(now[i], i)) return i;
        return Math.Max(n, 0);
    }

    /// <summary>Whether a command is the last frame's command at <paramref name="i"/>.</summary>
    bool Same(in DrawCommand a, int i)
    {
        ref readonly var b = ref commands[i];
        return a.Kind == b.Kind && a.Rect == b.Rect && a.Color == b.Color && a.CornerRadius == b.CornerRadius && a.Thickness == b.Thickness
            && a.Texture == b.Texture && (a.Texture?.Version ?? 0) == versions[i] && a.Uv == b.Uv && string.Equals(a.Text, b.Text, StringComparison.Ordinal)
            && a.Font == b.Font && a.FontSize == b.FontSize && a.Align == b.Align && a.Wrap == b.Wrap && a.Rotation == b.Rotation;
    }

    void Remember(ReadOnlySpan<DrawCommand> now, Camera3D? cam, int w, int h)
    {
        if (commands.Length < now.Length)
        {
            Array.Resize(ref commands, now.Length * 2);
            Array.Resize(ref versions, now.Length * 2);
        }
        now.CopyTo(commands);
        for (int i = 0; i < now.Length; i++) versions[i] = now[i].Texture?.Version ?? 0;
        count = now.Length;
        width = w;
        height = h;
        camera = cam;
        background = cam?.Background;
        backgroundVersion = background?.Version ?? 0;
        view = cam?.ViewOverride;
        projection = cam?.ProjectionOverride;
    }
}
