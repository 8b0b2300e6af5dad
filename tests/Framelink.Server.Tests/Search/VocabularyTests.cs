using Framelink.Server.Search;

namespace Framelink.Server.Tests.Search;

public sealed class VocabularyTests
{
    /// <summary>
    /// Descriptors whose first half is one of a few fixed patterns and whose second half is random: the first half
    /// decides the word, so it tells a word's members apart not at all, and postings must keep the second half.
    /// </summary>
    [Fact]
    public void Postings_keep_the_bits_that_tell_a_words_members_apart_and_the_choice_survives_storing()
    {
        var random = new Random(5);
        var patterns = Enumerable.Range(0, 4).Select(_ => ((ulong)random.NextInt64(), (ulong)random.NextInt64())).ToArray();
        const int n = 2000;
        var sample = new ulong[n * Features.Words];
        for (var i = 0; i < n; i++)
        {
            (sample[4 * i], sample[4 * i + 1]) = patterns[i % patterns.Length];
            sample[4 * i + 2] = (ulong)random.NextInt64(); sample[4 * i + 3] = (ulong)random.NextInt64();
        }
        var vocabulary = Vocabulary.Train(sample, 1, branches: 4);
        var stored = Vocabulary.FromBytes(vocabulary.ToBytes());

        var kept = new ulong[2];
        var again = new ulong[2];
        var other = new ulong[2];
        for (var i = 0; i < 40; i++)
        {
            var d = sample.AsSpan(i * Features.Words, Features.Words);
            var word = vocabulary.Word(d);
            vocabulary.Keep(word, d, kept);
            stored.Keep(stored.Word(d), d, again);
            Assert.Equal(kept, again);
            // Of the kept bits, nearly all are the random half (a pattern bit that splits the word's members evenly is rare).
            var twin = sample.AsSpan(((i + patterns.Length) % n) * Features.Words, Features.Words).ToArray(); // same pattern, other random half
            vocabulary.Keep(word, twin, other);
            var differing = System.Numerics.BitOperations.PopCount(kept[0] ^ other[0]) + System.Numerics.BitOperations.PopCount(kept[1] ^ other[1]);
            Assert.InRange(differing, 40, 128); // two random halves differ in about 64 bits; the first half alone would give 0
        }
    }

    [Fact]
    public void A_vocabulary_stored_before_words_chose_their_bits_keeps_the_first_128()
    {
        var random = new Random(9);
        var sample = new ulong[500 * Features.Words];
        for (var i = 0; i < sample.Length; i++) sample[i] = (ulong)random.NextInt64();
        var bytes = Vocabulary.Train(sample, 1, branches: 3).ToBytes();
        var old = Vocabulary.FromBytes(bytes[..(bytes.Length - 9 * Features.Words * 8)]); // without the words' bits

        var d = sample.AsSpan(0, Features.Words);
        Span<ulong> kept = stackalloc ulong[2];
        old.Keep(old.Word(d), d, kept);

        Assert.Equal(d[..2].ToArray(), kept.ToArray());
        Assert.Throws<InvalidDataException>(() => Vocabulary.FromBytes(bytes[..^8]));
    }

    /// <summary>A query's descriptors are split over several cores; the candidates and their votes are those of one pass.</summary>
    [Fact]
    public void A_query_split_over_cores_votes_as_one_pass()
    {
        var random = new Random(11);
        Features Random(int count, Func<int, ulong>? word = null)
        {
            var d = new ulong[count * Features.Words];
            for (var i = 0; i < d.Length; i++) d[i] = word?.Invoke(i) ?? (ulong)random.NextInt64();
            return new Features(new float[count * 2], d, 360, 480);
        }
        var pictures = Enumerable.Range(0, 40).Select(_ => Random(200)).ToArray();
        var vocabulary = Vocabulary.Train(pictures.SelectMany(p => p.Descriptors).ToArray(), pictures.Length, branches: 8);
        VocabularyIndex Index(int workers)
        {
            var index = new VocabularyIndex(vocabulary, new WordSettings { Workers = workers });
            for (var i = 0; i < pictures.Length; i++) index.Add(i, pictures[i]);
            return index;
        }
        // Pictures 3 and 17 seen in one query, with a few bits flipped, among descriptors of nothing stored.
        const int seen = 200 * Features.Words; // ulongs of one picture's descriptors
        var query = Random(600, i => i < 2 * seen
            ? pictures[i < seen ? 3 : 17].Descriptors[i % seen] ^ (random.Next(8) == 0 ? 1UL << random.Next(64) : 0)
            : (ulong)random.NextInt64());

        var one = Index(1).Candidates(query);
        var split = Index(4).Candidates(query);

        Assert.Equal([3L, 17L], one.Take(2).Select(c => c.TargetId).Order());
        Assert.Equal(one.Select(c => c.TargetId), split.Select(c => c.TargetId));
        Assert.Equal(one.Select(c => c.Votes), split.Select(c => c.Votes), (a, b) => Math.Abs(a - b) < 1e-3);
    }
}
