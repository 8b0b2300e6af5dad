using SkiaSharp;

namespace Framelink.Platform.Graphics;

/// <summary>
/// The machine's installed fonts, asked for a code point the app's own font lacks. The font
/// library is built without a font configuration service, so the usual font folders are read
/// directly, once, on the first miss: colour emoji faces first (an emoji should look like one),
/// then plain upright faces, then the styled ones. Main thread only.
/// </summary>
static class SystemFonts
{
    static readonly string[] Styled = { "Bold", "Italic", "Oblique", "Condensed", "Light", "Mono", "Serif", "Math" };
    static List<(SKTypeface Face, SKFont Probe)>? faces;
    static readonly Dictionary<int, SKTypeface?> ByCodepoint = new();

    /// <summary>A system typeface that has a glyph for <paramref name="codepoint"/>, or null.</summary>
    public static SKTypeface? For(int codepoint)
    {
        if (ByCodepoint.TryGetValue(codepoint, out var known)) return known;
        SKTypeface? found = null;
        foreach (var (face, probe) in faces ??= Load())
            if (probe.GetGlyph(codepoint) != 0) { found = face; break; }
        return ByCodepoint[codepoint] = found;
    }

    static List<(SKTypeface, SKFont)> Load()
    {
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var dataHome = Environment.GetEnvironmentVariable("XDG_DATA_HOME") is { Length: > 0 } d ? d : Path.Combine(home, ".local", "share");
        string[] folders = { Path.Combine(dataHome, "fonts"), Path.Combine(home, ".fonts"), "/usr/local/share/fonts", "/usr/share/fonts" };
        var files = new List<string>();
        foreach (var folder in folders)
        {
            if (!Directory.Exists(folder)) continue;
            try
            {
                files.AddRange(Directory.EnumerateFiles(folder, "*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".ttf", StringComparison.OrdinalIgnoreCase) || f.EndsWith(".otf", StringComparison.OrdinalIgnoreCase)));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        var list = new List<(SKTypeface, SKFont)>();
        foreach (var file in files.OrderBy(f => Path.GetFileName(f).Contains("Emoji", StringComparison.OrdinalIgnoreCase) ? 0 : 1).ThenBy(f => Styled.Count(s => Path.GetFileName(f).Contains(s, StringComparison.OrdinalIgnoreCase))).ThenBy(f => f.Length))
            if (SKTypeface.FromFile(file) is { } face) list.Add((face, new SKFont(face)));
        return list;
    }
}
