using SkiaSharp;

namespace Framelink.Platform.Hosting.Software;

/// <summary>
/// The last frame's blurs, in the order they were drawn: for each, the pixels it read (the region
/// and its margin) and the pixels it left there. A blur whose pixels, radius, region, clip and
/// transform are all what the same blur of the last frame had leaves what that one left, so a
/// popup over a screen that is not changing blurs it once, while what the popup draws after its
/// blur still changes. Costs two copies of the region when the backdrop does change.
/// </summary>
sealed class SoftwareBlurReuse
{
    sealed class Kept
    {
        public SKRectI Source;
        public float Sigma;
        public SKRect Region;
        public SKMatrix Matrix;
        public SKRectI Clip;
        public byte[] Before = [], After = [];
        public bool Valid;
    }

    readonly List<Kept> kept = new();
    int next;

    /// <summary>Blurs reused instead of drawn, since the renderer was made.</summary>
    public long Reused { get; private set; }

    /// <summary>Starts a frame: its first blur is matched with the last frame's first.</summary>
    public void BeginFrame() => next = 0;

    /// <summary>
    /// Whether the next blur matches the last frame's: when it does, its result is already written
    /// into the bitmap; otherwise the blur must be drawn, then <see cref="Keep"/> called.
    /// </summary>
    public bool TryReuse(SKBitmap bitmap, SKRectI source, float sigma, SKRect region, SKMatrix matrix, SKRectI clip)
    {
        if (next == kept.Count) kept.Add(new Kept());
        var k = kept[next++];
        if (k.Valid && k.Source == source && k.Sigma == sigma && k.Region == region && k.Matrix == matrix && k.Clip == clip
            && Same(bitmap, source, k.Before))
        {
            Write(bitmap, source, k.After);
            Reused++;
            return true;
        }
        (k.Source, k.Sigma, k.Region, k.Matrix, k.Clip) = (source, sigma, region, matrix, clip);
        Read(bitmap, source, ref k.Before);
        k.Valid = false;
        return false;
    }

    /// <summary>Keeps what the blur just drawn (after <see cref="TryReuse"/> said no) left in its pixels.</summary>
    public void Keep(SKBitmap bitmap)
    {
        var k = kept[next - 1];
        Read(bitmap, k.Source, ref k.After);
        k.Valid = true;
    }

    static int RowBytes(SKRectI r) => r.Width * 4;

    static bool Same(SKBitmap bitmap, SKRectI r, byte[] copy)
    {
        var pixels = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes, row = RowBytes(r);
        for (int y = 0; y < r.Height; y++)
            if (!pixels.Slice((r.Top + y) * stride + r.Left * 4, row).SequenceEqual(copy.AsSpan(y * row, row))) return false;
        return true;
    }

    static void Read(SKBitmap bitmap, SKRectI r, ref byte[] copy)
    {
        int row = RowBytes(r);
        if (copy.Length != row * r.Height) copy = new byte[row * r.Height];
        var pixels = bitmap.GetPixelSpan();
        int stride = bitmap.RowBytes;
        for (int y = 0; y < r.Height; y++)
            pixels.Slice((r.Top + y) * stride + r.Left * 4, row).CopyTo(copy.AsSpan(y * row, row));
    }

    static unsafe void Write(SKBitmap bitmap, SKRectI r, byte[] copy)
    {
        int row = RowBytes(r), stride = bitmap.RowBytes;
        var pixels = new Span<byte>((void*)bitmap.GetPixels(), stride * bitmap.Height);
        for (int y = 0; y < r.Height; y++)
            copy.AsSpan(y * row, row).CopyTo(pixels.Slice((r.Top + y) * stride + r.Left * 4, row));
        bitmap.NotifyPixelsChanged();
    }
}
