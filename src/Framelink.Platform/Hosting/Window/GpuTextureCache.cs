/*
 * Maps each CPU texture object to a GPU copy, so a draw uploads pixels only when they are new or
 * changed. Get runs per draw: it loads, refreshes or reuses the copy and stamps it with the
 * current frame number. EndFrame must run once per frame after the draws, because it evicts by
 * those stamps and then advances the number.
 */
using Raylib_cs;
using Texture = Framelink.Platform.Graphics.Texture;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// GPU copies of textures, keyed by the texture object: uploaded on first draw, updated in place
/// when <see cref="Texture.Version"/> changes (re-created when the size changed), and unloaded
/// once no frame has drawn them for <see cref="GraceFrames"/> frames.
/// </summary>
sealed class GpuTextureCache : IDisposable
{
    /// <summary>
    /// A texture last drawn in frame 0 survives the EndFrame of frames 0 to 59 and is unloaded by
    /// that of frame 60.
    /// </summary>
    public const int GraceFrames = 60;

    sealed class Entry
    {
        public Texture2D Gpu;
        public int Version, Width, Height;
        public long LastUsed;
    }

    readonly Dictionary<Texture, Entry> entries = new(ReferenceEqualityComparer.Instance);
    readonly List<Texture> stale = new();
    long frame;

    public int Count => entries.Count;

    /// <summary>Uploads made so far (first uploads, in-place updates and re-creations).</summary>
    public int Uploads { get; private set; }

    public Texture2D Get(Texture texture)
    {
        if (!entries.TryGetValue(texture, out var e))
        {
            entries[texture] = e = new Entry { Gpu = Load(texture), Version = texture.Version, Width = texture.Width, Height = texture.Height };
        }
        else if (e.Version != texture.Version)
        {
            // An in-place update keeps the GPU id, so handles returned earlier stay usable; a size
            // change unloads that id, so callers should fetch the handle again for each draw.
            if (e.Width == texture.Width && e.Height == texture.Height) Update(e.Gpu, texture);
            else
            {
                Raylib.UnloadTexture(e.Gpu);
                e.Gpu = Load(texture);
                e.Width = texture.Width;
                e.Height = texture.Height;
            }
            e.Version = texture.Version;
        }
        e.LastUsed = frame;
        return e.Gpu;
    }

    public void EndFrame()
    {
        stale.Clear();
        foreach (var (texture, e) in entries)
            if (frame - e.LastUsed >= GraceFrames) stale.Add(texture);
        // Removal waits until the enumeration of entries is over.
        foreach (var t in stale)
        {
            Raylib.UnloadTexture(entries[t].Gpu);
            entries.Remove(t);
        }
        frame++;
    }

    unsafe Texture2D Load(Texture t)
    {
        Uploads++;
        fixed (byte* p = t.Pixels)
        {
            // The image only borrows the pinned managed pixels for the upload, so it must not be
            // unloaded as an image.
            var image = new Image { Data = p, Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            var gpu = Raylib.LoadTextureFromImage(image);
            Raylib.SetTextureFilter(gpu, TextureFilter.Bilinear);
            Raylib.SetTextureWrap(gpu, TextureWrap.Clamp);
            return gpu;
        }
    }

    unsafe void Update(Texture2D gpu, Texture t)
    {
        Uploads++;
        fixed (byte* p = t.Pixels) Raylib.UpdateTexture(gpu, p);
    }

    public void Dispose()
    {
        foreach (var e in entries.Values) Raylib.UnloadTexture(e.Gpu);
        entries.Clear();
    }
}
