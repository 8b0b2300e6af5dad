using Framelink.Platform.Graphics;

namespace Framelink.Platform.Tests.TestSupport;

/// <summary>Measurements over pictures read back from a screen.</summary>
public static class Pixels
{
    /// <summary>The shipped Latin + Cyrillic font, found by walking up to the repository's assets.</summary>
    public static Font LoadFont()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            var path = Path.Combine(dir.FullName, "assets", "fonts", "NotoSans-Regular.ttf");
            if (File.Exists(path)) return Font.Load(path);
        }
        throw new FileNotFoundException("assets/fonts/NotoSans-Regular.ttf was not found above the test output folder.");
    }

    /// <summary>Largest per-channel difference between two colours, in 0..255 steps.</summary>
    public static int Distance(Color a, Color b) => (int)MathF.Round(255 * MathF.Max(
        MathF.Max(MathF.Abs(a.R - b.R), MathF.Abs(a.G - b.G)), MathF.Max(MathF.Abs(a.B - b.B), MathF.Abs(a.A - b.A))));

    /// <summary>Pixels in a box (top-left origin) that differ from <paramref name="background"/> by more than a tolerance.</summary>
    public static int CountInk(Texture t, int x, int y, int w, int h, Color background, int tolerance = 40)
    {
        int n = 0;
        for (int j = y; j < y + h; j++)
            for (int i = x; i < x + w; i++)
                if (Distance(t.GetPixel(i, j), background) > tolerance) n++;
        return n;
    }

    /// <summary>Largest step in red between neighbours along one row: a sharp edge steps by nearly 255.</summary>
    public static float SharpestStep(Texture t, int row, int x0, int x1)
    {
        float best = 0;
        for (int x = x0; x < x1 - 1; x++)
            best = MathF.Max(best, MathF.Abs(t.GetPixel(x + 1, row).R - t.GetPixel(x, row).R));
        return best * 255;
    }

    /// <summary>Mean absolute difference per channel (0..255) between two same-sized pictures.</summary>
    public static double MeanDifference(Texture a, Texture b)
    {
        if (a.Width != b.Width || a.Height != b.Height) throw new ArgumentException($"Sizes differ: {a.Width} × {a.Height} and {b.Width} × {b.Height}.");
        long sum = 0;
        for (int i = 0; i < a.Pixels.Length; i++) sum += Math.Abs(a.Pixels[i] - b.Pixels[i]);
        return (double)sum / a.Pixels.Length;
    }
}
