using Framelink.Platform.Graphics;
using SkiaSharp;

namespace Framelink.Platform.Hosting.Software;

/// <summary>
/// Skia images made from textures' CPU pixels, remade when a texture's version changes and
/// disposed when a frame no longer draws the texture.
/// </summary>
sealed class SkiaImageCache : IDisposable
{
    sealed class Entry
    {
        public SKImage Image = null!;
        public int Version;
        public long LastUsed;
    }

    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture> stale = new();
    long frame;

    public SKImage Get(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
            entries[texture] = e = new Entry { Image = Make(texture), Version = texture.Version };
        else if (e.Version != texture.Version)
        {
            e.Image.Dispose();
            e.Image = Make(texture);
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Image;
    }

    /// <summary>Ends a frame: images of textures the frame did not draw are released.</summary>
    public void EndFrame()
    {
        stale.Clear();
        foreach (var (texture, e) in entries)
            if (e.LastUsed != frame) stale.Add(texture);
        foreach (var t in stale)
        {
            entries[t].Image.Dispose();
            entries.Remove(t);
        }
        frame++;
    }

    static SKImage Make(Texture t) =>
        SKImage.FromPixelCopy(new SKImageInfo(t.Width, t.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul), t.Pixels, t.Width * Texture.BytesPerPixel);

    public void Dispose()
    {
        foreach (var e in entries.Values) e.Image.Dispose();
        entries.Clear();
    }
}
