using Framelink.Platform.Graphics;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Text;

/// <summary>One font serves the scenes of every thread in a process (tests build app scenes side by side).</summary>
public sealed class SharedFontTests
{
    [Fact]
    public void Threads_sharing_a_font_get_one_atlas_per_size_and_the_same_glyphs()
    {
        using var font = Pixels.LoadFont();
        const int Threads = 8;
        // Sizes no one has asked for yet, and letters outside the ones rasterized up front, so
        // every thread makes atlases and adds glyphs (growing the atlas) at the same moment.
        int[] sizes = [13, 17, 19, 23, 29, 31];
        var letters = Enumerable.Range(0x100, 0x17F - 0x100).Concat(Enumerable.Range(0x370, 0x3FF - 0x370)).ToArray();
        var seen = new (FontAtlas Atlas, Glyph Glyph)[Threads][];
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            var mine = new List<(FontAtlas, Glyph)>();
            start.SignalAndWait();
            foreach (var size in sizes)
                foreach (var c in letters)
                {
                    var atlas = font.GetAtlas(size);
                    mine.Add((atlas, atlas.Get(c)));
                }
            seen[t] = [.. mine];
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        for (int t = 1; t < Threads; t++)
            for (int i = 0; i < seen[0].Length; i++)
            {
                Assert.Same(seen[0][i].Atlas, seen[t][i].Atlas);
                Assert.Equal(seen[0][i].Glyph, seen[t][i].Glyph);
            }
        // Every glyph has a cell of its own: none was reserved twice by threads adding at once.
        foreach (var size in sizes)
        {
            var cells = seen[0].Where(s => s.Atlas.PixelSize == size && s.Glyph.Width > 0).Select(s => (s.Glyph.AtlasX, s.Glyph.AtlasY)).ToList();
            Assert.Equal(cells.Count, cells.Distinct().Count());
            var atlasTexture = font.GetAtlas(size).Texture;
            Assert.All(seen[0].Where(s => s.Atlas.PixelSize == size), s => Assert.True(s.Glyph.AtlasY + s.Glyph.Height <= atlasTexture.Height));
        }
    }
}
