using Framelink.Platform.Graphics;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Text;

public sealed class CodePointTests
{
    static readonly Font Font = Pixels.LoadFont();

    // Built in code: a lone surrogate does not survive an attribute's string.
    static readonly (string Text, int Glyphs)[] Cases =
    {
        ("a😀b", 3),              // a pair is one glyph
        ("a\uD83Db", 3),          // a lone high surrogate draws as one replacement glyph
        ("b\uDE00", 2),           // and so does a lone low one
        ("a\u200Fb\u200D", 2),    // direction mark and joiner draw nothing
        ("\U000F0000", 1),        // a private-use code point no font has: a box
        ("Готово ✓", 7),
    };

    [Fact]
    public void Any_string_lays_out_without_throwing_one_glyph_per_visible_code_point()
    {
        var placed = new List<PlacedGlyph>();
        foreach (var (text, glyphs) in Cases)
        {
            placed.Clear();
            TextLayout.Layout(text, CodePointTests.Font, 24, new RectF(0, 0, 500, 100), TextAlign.UpperLeft, wrap: true, placed);
            Assert.True(glyphs == placed.Count, $"{Escape(text)}: {placed.Count} glyphs, expected {glyphs}");
            Assert.All(placed, g => Assert.True(g.Destination.Width > 0 && g.Destination.Height > 0));
        }
    }

    static string Escape(string s) => string.Concat(s.Select(c => c < 128 ? c.ToString() : $"\\u{(int)c:X4}"));

    [Fact]
    public void Marks_and_joiners_take_no_width_and_a_pair_measures_as_its_code_point()
    {
        var atlas = CodePointTests.Font.GetAtlas(24);
        Assert.Equal(atlas.Measure("ab"), atlas.Measure("a\u200F\u200Eb\u2060"));
        Assert.Equal(atlas.Get(0x1F600).Advance, atlas.Measure("😀"));
        Assert.True(atlas.Get(0x1F600).Advance > 0);
    }

    [Fact]
    public void Symbols_the_font_lacks_come_from_a_system_font_and_emoji_keep_their_colours()
    {
        var atlas = CodePointTests.Font.GetAtlas(32);
        var check = atlas.Get('✓');
        var box = atlas.Get(0xF0000);
        var emoji = atlas.Get(0x1F600);

        // A checkmark's ink differs from the hollow box drawn for what no font has.
        Assert.True(check.Width > 0);
        Assert.NotEqual(Ink(atlas, box), Ink(atlas, check));
        Assert.False(check.Colour);
        Assert.True(emoji.Colour, "no colour emoji font found (install fonts-noto-color-emoji)");
    }

    // Summed coverage of a glyph's cell: different shapes give different sums.
    static long Ink(FontAtlas atlas, Glyph g)
    {
        long sum = 0;
        var px = atlas.Texture.Pixels;
        for (int y = g.AtlasY; y < g.AtlasY + g.Height; y++)
            for (int x = g.AtlasX; x < g.AtlasX + g.Width; x++)
                sum += px[(y * atlas.Texture.Width + x) * 4 + 3];
        return sum;
    }
}
