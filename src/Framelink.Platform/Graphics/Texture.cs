namespace Framelink.Platform.Graphics;

/// <summary>
/// A picture whose pixels live on the CPU side as RGBA, 8 bits a channel, rows top to bottom.
/// The window host uploads it to the GPU when <see cref="Version"/> changes; the headless host never
/// does, so tests can make, decode and compare pictures without a GPU. Safe to fill on a worker
/// thread before it is handed to the main thread; after that only the main thread touches it.
/// </summary>
public sealed class Texture
{
    public const int BytesPerPixel = 4;

    public Texture(int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width} × {height}.");
        Width = width;
        Height = height;
        Name = name;
        Pixels = new byte[width * height * BytesPerPixel];
    }

    Texture(byte[] pixels, int width, int height, string name)
    {
        Width = width;
        Height = height;
        Name = name;
        Pixels = pixels;
    }

    /// <summary>A texture over <paramref name="rgba"/> as it is (no copy): RGBA, top row first.</summary>
    public static Texture Wrapping(byte[] rgba, int width, int height, string name = "")
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width} × {height}.");
        if (rgba.Length != width * height * BytesPerPixel)
            throw new ArgumentException($"Expected {width * height * BytesPerPixel} bytes for {width} × {height}, got {rgba.Length}.", nameof(rgba));
        return new(rgba, width, height, name);
    }

    /// <summary>Another texture over the same pixel buffer (no copy), as long as neither is reinitialised.</summary>
    public static Texture Sharing(Texture source) => new(source.Pixels, source.Width, source.Height, source.Name);

    public int Width { get; private set; }
    public int Height { get; private set; }
    public string Name { get; set; }

    /// <summary>RGBA bytes, row-major, top row first.</summary>
    public byte[] Pixels { get; private set; }

    /// <summary>Bumped by <see cref="Apply"/>; the window host re-uploads when it differs from what it holds.</summary>
    public int Version { get; private set; }

    /// <summary>Marks the pixels as changed so the next draw shows them.</summary>
    public void Apply() => Version++;

    /// <summary>Gives the texture a new size and fresh (transparent) pixels, as loading a picture of another size does.</summary>
    public void Reinitialize(int width, int height)
    {
        if (width <= 0 || height <= 0)
            throw new ArgumentOutOfRangeException(nameof(width), $"A texture needs a positive size, got {width} × {height}.");
        Width = width;
        Height = height;
        Pixels = new byte[width * height * BytesPerPixel];
        Apply();
    }

    /// <summary>Replaces the pixels with a buffer of the same layout (RGBA, top row first).</summary>
    public void SetPixels(byte[] rgba, int width, int height)
    {
        if (rgba.Length != width * height * BytesPerPixel)
            throw new ArgumentException($"Expected {width * height * BytesPerPixel} bytes for {width} × {height}, got {rgba.Length}.", nameof(rgba));
        Width = width;
        Height = height;
        Pixels = rgba;
        Apply();
    }

    /// <summary>The pixel at (x, y) with y measured from the top row.</summary>
    public Color GetPixel(int x, int y)
    {
        int i = (y * Width + x) * BytesPerPixel;
        return new Color(Pixels[i] / 255f, Pixels[i + 1] / 255f, Pixels[i + 2] / 255f, Pixels[i + 3] / 255f);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = (y * Width + x) * BytesPerPixel;
        var (r, g, b, a) = color.ToBytes();
        Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
    }

    public void Fill(Color color)
    {
        var (r, g, b, a) = color.ToBytes();
        for (int i = 0; i < Pixels.Length; i += BytesPerPixel)
        {
            Pixels[i] = r; Pixels[i + 1] = g; Pixels[i + 2] = b; Pixels[i + 3] = a;
        }
        Apply();
    }

    public override string ToString() => $"Texture '{Name}' {Width} × {Height}";
}
