using System.Collections.Concurrent;
using SkiaSharp;

namespace Framelink.Platform.Graphics;

/// <summary>
/// A typeface loaded from a font file, with one glyph atlas per pixel size. Glyphs are rasterized
/// on the CPU (white, coverage in alpha), so text is measured and drawn identically in the window
/// and in the headless host. Any thread: one font may serve scenes on several threads at once.
/// </summary>
public sealed class Font : IDisposable
{
    readonly SKTypeface typeface;
    // Read lock-free, made under the lock: scenes on other threads (tests, tools) share one font.
    readonly ConcurrentDictionary<int, FontAtlas> atlases = new();

    Font(SKTypeface typeface, string name)
    {
        this.typeface = typeface;
        Name = name;
    }

    public string Name { get; }

    /// <summary>Loads a TTF/OTF file; throws <see cref="IOException"/> naming the file if it cannot be read.</summary>
    public static Font Load(string path)
    {
        var tf = File.Exists(path) ? SKTypeface.FromFile(path) : null;
        return tf is null
            ? throw new IOException($"Cannot load the font '{path}': the file is missing or is not a font.")
            : new Font(tf, Path.GetFileNameWithoutExtension(path));
    }

    /// <summary>The atlas for text of <paramref name="size"/> pixels (rounded to a whole pixel, at least 4).</summary>
    public FontAtlas GetAtlas(float size)
    {
        int px = Math.Max(4, (int)MathF.Round(size));
        if (atlases.TryGetValue(px, out var atlas))
            return atlas;
        lock (atlases)
        {
            if (!atlases.TryGetValue(px, out atlas))
                atlases[px] = atlas = new FontAtlas(typeface, px);
            return atlas;
        }
    }

    /// <summary>Width in pixels of one line of text at the given size.</summary>
    public float Measure(ReadOnlySpan<char> text, float size) => GetAtlas(size).Measure(text);

    public float LineHeight(float size) => GetAtlas(size).LineHeight;

    public void Dispose()
    {
        foreach (var a in atlases.Values) a.Dispose();
        atlases.Clear();
        typeface.Dispose();
    }
}
