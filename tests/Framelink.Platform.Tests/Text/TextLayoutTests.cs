/*
 * Lays one sentence out at every whole width from 120 to 700 and checks that no visible glyph is
 * lost and that none ends more than one unit past the width.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Text;

public sealed class TextLayoutTests
{
    const string Sentence = "Enter your e-mail and we will send you a one-time code.";

    [Fact]
    public void Wrapping_at_every_width_places_every_visible_character_inside_the_width()
    {
        using var font = Pixels.LoadFont();
        // Spaces are left out because the layout is expected to place no glyph for them.
        int visible = Sentence.Count(c => c != ' ');
        var placed = new List<PlacedGlyph>();
        // Every width from a word's to the whole line's, so a break lands on each space in turn.
        for (float width = 120; width <= 700; width += 1)
        {
            // The list is reused, and the count below must cover one width only.
            placed.Clear();
            TextLayout.Layout(Sentence, font, 20, new RectF(0, 0, width, 1000), TextAlign.UpperLeft, wrap: true, placed);

            Assert.Equal(visible, placed.Count);
            Assert.All(placed, g => Assert.True(g.Destination.XMax <= width + 1, $"a glyph ends at {g.Destination.XMax} past the width {width}"));
        }
    }
}
