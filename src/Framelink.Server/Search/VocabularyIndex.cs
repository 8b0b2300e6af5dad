using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;

namespace Framelink.Server.Search;

/// <param name="Probes">Words a query descriptor looks into (its nearest leaves), under its <paramref name="ProbeBranches"/> nearest top centres.</param>
/// <param name="PostingWords">How much of each descriptor a posting keeps, in ulongs (2: 128 of its 256 bits).</param>
/// <param name="MaxDistance">The farthest a query descriptor's nearest posting may be, in bits of the whole descriptor.</param>
/// <param name="MinVotes">Fewer votes than this is chance: a picture of something else agrees with a few postings of any large collection.</param>
/// <param name="SureVotes">A candidate with fewer votes than this (but at least <paramref name="MinVotes"/>) is weak evidence: it counts as a
/// match only with <see cref="Verifier.StrongInliers"/> (a poster small in the photo gets few votes but many inliers; a chance one gets neither).</param>
/// <param name="Neighbours">Above 1: a query descriptor votes for the pictures of its this many nearest postings (of different
/// pictures), the nearest 1, the second ½, …, with no ratio test.</param>
/// <param name="Within">Above 0: a query descriptor votes for every picture with a posting at most this many of the kept bits away
/// (the nearest of them per picture), weighted by that distance and by how rare the word is; <paramref name="Neighbours"/> and
/// <paramref name="Ratio"/> are then unused.</param>
/// <param name="Embed">With two posting words: postings keep the bits their word chooses (<see cref="Vocabulary.Keep"/>), not the first 128.</param>
/// <param name="Workers">Cores one query's descriptors are split over (a few searches run at once, see <c>Limits.MaxConcurrentDecodes</c>).</param>
/// <param name="Normalise">With <paramref name="Within"/>: a picture's votes are divided by the square root of its share of postings,
/// so a picture with many descriptors does not collect more chance votes.</param>
internal sealed record WordSettings(int Probes = 8, int ProbeBranches = 3, int PostingWords = 2, int MaxDistance = 64, double Ratio = 0.9,
    int Candidates = 6, double MinVotes = 2, double SureVotes = 4, int Neighbours = 3, int Within = 0, bool Idf = true, bool Normalise = false, bool Embed = true)
{
    public int Workers { get; init; } = Math.Clamp(Environment.ProcessorCount / 4, 1, 4);
}

internal readonly record struct Candidate(long TargetId, Features Features, float Votes);

/// <summary>
/// An inverted file over visual words (<see cref="Vocabulary"/>): each word lists the stored descriptors
/// that fall into it, as the picture they belong to and the bits their word keeps. A query descriptor is compared
/// only with the postings of its nearest few words and votes for the picture of its nearest one (when that
/// one is clearly nearer than the nearest of any other picture); the pictures with most votes are the
/// candidates. The cost of a query is the length of the lists it reads: the stored descriptors over the
/// number of words. Adding is incremental; removal leaves a tombstone until a quarter of the postings are
/// dead, then the lists are compacted. Thread-safe: searches share a read lock, changes take the write lock.
/// </summary>
internal sealed class VocabularyIndex
{
    private readonly WordSettings settings;
    private readonly int[][] owners;  // per word: the entry of each posting
    private readonly ulong[][] bits;  // per word: PostingWords ulongs of each posting
    private readonly int[] lengths;
    private readonly ReaderWriterLockSlim gate = new();
    private readonly List<Entry> entries = [];
    private readonly Dictionary<long, int> entryOf = [];
    private long postings;
    private long deadPostings;

    private sealed class Entry(long targetId, int postings)
    {
        public long TargetId { get; } = targetId;
        public int Postings { get; } = postings;
        public bool Removed { get; set; }
    }

    public VocabularyIndex(Vocabulary vocabulary, WordSettings? settings = null)
    {
        Vocabulary = vocabulary;
        this.settings = settings ?? new WordSettings();
        owners = new int[vocabulary.Words][];
        bits = new ulong[vocabulary.Words][];
        lengths = new int[vocabulary.Words];
        for (var w = 0; w < vocabulary.Words; w++) { owners[w] = []; bits[w] = []; }
    }

    public Vocabulary Vocabulary { get; }

    /// <summary>Candidates with fewer votes need <see cref="Verifier.StrongInliers"/> (<see cref="WordSettings.SureVotes"/>).</summary>
    public double SureVotes => settings.SureVotes;

    /// <summary>Cores one search may use (<see cref="WordSettings.Workers"/>).</summary>
    public int Workers => settings.Workers;

    private bool Embedded => settings.Embed && settings.PostingWords * 64 == Vocabulary.KeptBits;

    /// <summary>The query descriptor's bits as the postings of <paramref name="word"/> keep them.</summary>
    private ReadOnlySpan<ulong> Kept(int word, ReadOnlySpan<ulong> q, Span<ulong> buffer)
    {
        if (!Embedded) return q;
        Vocabulary.Keep(word, q, buffer);
        return buffer;
    }

    /// <summary>Postings in a word's list (dead ones too), for the benchmark.</summary>
    internal int ListLength(int word) => lengths[word];

    public int Count
    {
        get { gate.EnterReadLock(); try { return entryOf.Count; } finally { gate.ExitReadLock(); } }
    }

    /// <summary>Bytes the postings take (their arrays' capacity), for the benchmark.</summary>
    public long MemoryBytes
    {
        get
        {
            gate.EnterReadLock();
            try { return owners.Sum(o => (long)o.Length * 4) + bits.Sum(b => (long)b.Length * 8) + entries.Count * 48L + entryOf.Count * 24L; }
            finally { gate.ExitReadLock(); }
        }
    }

    /// <summary>A picture's postings made ready outside the lock: each descriptor's word and the bits it keeps there.</summary>
    internal sealed record Prepared(int[] Words, ulong[] Bits);

    /// <summary>The words of a picture's descriptors and the bits each keeps (no lock: the vocabulary never changes).</summary>
    /// <param name="words">The descriptors' words as stored, when they were made by this vocabulary; null to find them.</param>
    public Prepared Prepare(Features features, int[]? words = null)
    {
        var pw = settings.PostingWords;
        var known = words is not null;
        words ??= new int[features.Descriptors.Length / Features.Words]; // keypoints may be left out (a start reads descriptors only)
        var kept = new ulong[words.Length * pw];
        for (var i = 0; i < words.Length; i++)
        {
            var d = features.Descriptor(i);
            var w = known ? words[i] : words[i] = Vocabulary.Word(d);
            if (Embedded) Vocabulary.Keep(w, d, kept.AsSpan(i * pw, pw));
            else d[..pw].CopyTo(kept.AsSpan(i * pw, pw));
        }
        return new Prepared(words, kept);
    }

    /// <summary>Adds or replaces the picture of a target.</summary>
    public void Add(long targetId, Features features) => Add(targetId, Prepare(features));

    private void Add(long targetId, Prepared prepared)
    {
        var words = prepared.Words;
        gate.EnterWriteLock();
        try
        {
            if (entryOf.ContainsKey(targetId)) RemoveLocked(targetId);
            var entry = entries.Count;
            entries.Add(new Entry(targetId, words.Length));
            entryOf[targetId] = entry;
            var pw = settings.PostingWords;
            for (var i = 0; i < words.Length; i++)
            {
                var w = words[i];
                var n = lengths[w];
                if (n == owners[w].Length)
                {
                    var capacity = Math.Max(8, n + n / 2);
                    Array.Resize(ref owners[w], capacity);
                    Array.Resize(ref bits[w], capacity * pw);
                }
                owners[w][n] = entry;
                prepared.Bits.AsSpan(i * pw, pw).CopyTo(bits[w].AsSpan(n * pw));
                lengths[w] = n + 1;
            }
            postings += words.Length;
            if (deadPostings > 4096 && deadPostings * 4 > postings) CompactLocked();
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>
    /// Adds many pictures at once (a start), skipping targets indexed already: each list grows once to its new
    /// length, and the lists are filled side by side, each core a range of words, every list in picture order.
    /// </summary>
    public void AddAll(IReadOnlyList<(long TargetId, Prepared Postings)> pictures)
    {
        gate.EnterWriteLock();
        try
        {
            var fresh = new List<(int Entry, Prepared Postings)>(pictures.Count);
            foreach (var (targetId, prepared) in pictures)
            {
                if (entryOf.ContainsKey(targetId)) continue;
                var entry = entries.Count;
                entries.Add(new Entry(targetId, prepared.Words.Length));
                entryOf[targetId] = entry;
                fresh.Add((entry, prepared));
                postings += prepared.Words.Length;
            }
            var pw = settings.PostingWords;
            var shards = Math.Max(1, Environment.ProcessorCount);
            var perShard = (lengths.Length + shards - 1) / shards;
            Parallel.For(0, shards, shard =>
            {
                int from = shard * perShard, to = Math.Min(lengths.Length, from + perShard);
                if (from >= to) return;
                var grow = new int[to - from];
                foreach (var (_, prepared) in fresh)
                    foreach (var w in prepared.Words)
                        if (w >= from && w < to) grow[w - from]++;
                for (var w = from; w < to; w++)
                {
                    var needed = lengths[w] + grow[w - from];
                    if (needed <= owners[w].Length) continue;
                    Array.Resize(ref owners[w], needed);
                    Array.Resize(ref bits[w], needed * pw);
                }
                foreach (var (entry, prepared) in fresh)
                {
                    var words = prepared.Words;
                    for (var i = 0; i < words.Length; i++)
                    {
                        var w = words[i];
                        if (w < from || w >= to) continue;
                        var n = lengths[w]++;
                        owners[w][n] = entry;
                        prepared.Bits.AsSpan(i * pw, pw).CopyTo(bits[w].AsSpan(n * pw));
                    }
                }
            });
        }
        finally { gate.ExitWriteLock(); }
    }

    public void Remove(long targetId)
    {
        gate.EnterWriteLock();
        try { RemoveLocked(targetId); }
        finally { gate.ExitWriteLock(); }
    }

    private void RemoveLocked(long targetId)
    {
        if (!entryOf.Remove(targetId, out var entry)) return;
        entries[entry].Removed = true;
        deadPostings += entries[entry].Postings;
    }

    /// <summary>Drops the postings of removed pictures from every list (entry numbers stay as they are).</summary>
    private void CompactLocked()
    {
        var pw = settings.PostingWords;
        for (var w = 0; w < lengths.Length; w++)
        {
            var kept = 0;
            for (var i = 0; i < lengths[w]; i++)
            {
                if (entries[owners[w][i]].Removed) continue;
                owners[w][kept] = owners[w][i];
                bits[w].AsSpan(i * pw, pw).CopyTo(bits[w].AsSpan(kept * pw));
                kept++;
            }
            lengths[w] = kept;
        }
        postings -= deadPostings;
        deadPostings = 0;
    }

    /// <summary>
    /// The pictures most query descriptors point to, most votes first, with their votes; <paramref name="accept"/>
    /// (may be null) drops targets the caller may not see before the cut to <c>Candidates</c>.
    /// </summary>
    public List<(long TargetId, float Votes)> Candidates(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? accept = null)
    {
        gate.EnterReadLock();
        try
        {
            if (settings.Within > 0) return Ranked(VotesWithin(query), accept);
            // Each query descriptor votes on its own, so the descriptors are split into a few parts read side by side (the
            // caller's read lock covers them all); the parts' votes are added in part order, so the sums do not depend on timing.
            var parts = Math.Clamp(query.Count / MinDescriptorsAPart, 1, settings.Workers);
            var partial = new Dictionary<int, float>[parts];
            if (parts == 1) partial[0] = Votes(query, 0, query.Count);
            else
                Parallel.For(0, parts, new ParallelOptions { MaxDegreeOfParallelism = parts },
                    p => partial[p] = Votes(query, p * query.Count / parts, (p + 1) * query.Count / parts));
            var votes = partial[0];
            for (var p = 1; p < parts; p++)
                foreach (var (entry, v) in partial[p]) votes[entry] = votes.GetValueOrDefault(entry) + v;
            return Ranked(votes, accept);
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>Fewer query descriptors than this a part are not worth another core.</summary>
    private const int MinDescriptorsAPart = 100;

    /// <summary>The votes of query descriptors <paramref name="from"/> … <paramref name="to"/> (exclusive).</summary>
    private Dictionary<int, float> Votes(Features query, int from, int to)
    {
        var pw = settings.PostingWords;
        var maxDistance = settings.MaxDistance * pw / Features.Words;
        var votes = new Dictionary<int, float>();
        Span<int> words = stackalloc int[settings.Probes];
        Span<int> nearDistance = stackalloc int[Math.Max(1, settings.Neighbours)];
        Span<int> nearEntry = stackalloc int[Math.Max(1, settings.Neighbours)];
        Span<ulong> kept = stackalloc ulong[2];
        for (var i = from; i < to; i++)
        {
            var q = query.Descriptor(i);
            var found = Vocabulary.NearestWords(q, settings.ProbeBranches, words);
            if (settings.Neighbours > 1)
            {
                VoteNearest(q, words[..found], maxDistance, votes, nearDistance, nearEntry);
                continue;
            }

            int best = int.MaxValue, second = int.MaxValue, bestEntry = -1;
            for (var k = 0; k < found; k++)
            {
                var w = words[k];
                var n = lengths[w];
                var list = owners[w];
                var b = bits[w];
                var qk = Kept(w, q, kept);
                for (var j = 0; j < n; j++)
                {
                    var d = pw == 2
                        ? BitOperations.PopCount(qk[0] ^ b[2 * j]) + BitOperations.PopCount(qk[1] ^ b[2 * j + 1])
                        : Distance(qk, b.AsSpan(j * pw, pw));
                    if (d >= second) continue;
                    var e = list[j];
                    if (entries[e].Removed) continue;
                    if (d < best)
                    {
                        if (e != bestEntry) second = best;
                        best = d; bestEntry = e;
                    }
                    else if (e != bestEntry) second = d;
                }
            }
            if (bestEntry < 0 || best > maxDistance) continue;
            if (second != int.MaxValue && best > settings.Ratio * second) continue;
            votes[bestEntry] = votes.GetValueOrDefault(bestEntry) + 1;
        }
        return votes;
    }

    private List<(long TargetId, float Votes)> Ranked(IEnumerable<KeyValuePair<int, float>> votes, Func<IReadOnlyList<long>, IReadOnlySet<long>>? accept)
    {
        var ranked = votes.Where(v => v.Value >= settings.MinVotes).OrderByDescending(v => v.Value).ThenBy(v => v.Key).Take(settings.Candidates * 4)
            .Select(v => (entries[v.Key].TargetId, v.Value)).ToList();
        if (accept is not null && ranked.Count > 0)
        {
            var allowed = accept(ranked.Select(c => c.TargetId).ToList());
            ranked = ranked.Where(c => allowed.Contains(c.TargetId)).ToList();
        }
        return ranked.Take(settings.Candidates).ToList();
    }

    /// <summary>
    /// Votes of the query's descriptors by Hamming embedding: every posting in a descriptor's probed words whose kept
    /// bits are within <see cref="WordSettings.Within"/> of the descriptor's votes for its picture, each picture at most
    /// once per query descriptor (its nearest posting), weighted by the distance and the word's rarity.
    /// </summary>
    private List<KeyValuePair<int, float>> VotesWithin(Features query)
    {
        var pw = settings.PostingWords;
        var within = settings.Within;
        var sigma = 0.6 * within;
        var weight = new float[within + 1];
        for (var d = 0; d <= within; d++) weight[d] = (float)Math.Exp(-(d / sigma) * (d / sigma));
        var meanLength = Math.Max(1.0, (double)(postings - deadPostings) / lengths.Length);
        var score = new float[entries.Count];
        var best = new float[entries.Count]; // this query descriptor's weight for the entry, while seen[entry] is its stamp
        var seen = new int[entries.Count];
        Span<int> words = stackalloc int[settings.Probes];
        Span<ulong> kept = stackalloc ulong[2];
        for (var i = 0; i < query.Count; i++)
        {
            var q = query.Descriptor(i);
            var stamp = i + 1;
            var found = Vocabulary.NearestWords(q, settings.ProbeBranches, words);
            for (var k = 0; k < found; k++)
            {
                var w = words[k];
                var n = lengths[w];
                if (n == 0) continue;
                var rarity = settings.Idf ? (float)Math.Log2(1 + meanLength / n) : 1f;
                var list = owners[w];
                var b = bits[w];
                var qk = Kept(w, q, kept);
                ulong q0 = qk[0], q1 = qk[1];
                for (var j = 0; j < n; j++)
                {
                    var d = pw == 2
                        ? BitOperations.PopCount(q0 ^ b[2 * j]) + BitOperations.PopCount(q1 ^ b[2 * j + 1])
                        : Distance(qk, b.AsSpan(j * pw, pw));
                    if (d > within) continue;
                    var e = list[j];
                    var v = weight[d] * rarity;
                    if (seen[e] != stamp) { seen[e] = stamp; best[e] = v; score[e] += v; }
                    else if (v > best[e]) { score[e] += v - best[e]; best[e] = v; }
                }
            }
        }
        var meanPostings = Math.Max(1.0, (double)(postings - deadPostings) / Math.Max(1, entryOf.Count));
        var votes = new List<KeyValuePair<int, float>>();
        for (var e = 0; e < score.Length; e++)
        {
            if (score[e] <= 0 || entries[e].Removed) continue;
            var s = settings.Normalise ? (float)(score[e] / Math.Sqrt(Math.Max(1, entries[e].Postings) / meanPostings)) : score[e];
            votes.Add(new(e, s));
        }
        return votes;
    }

    private void VoteNearest(ReadOnlySpan<ulong> q, ReadOnlySpan<int> words, int maxDistance, Dictionary<int, float> votes, Span<int> nd, Span<int> ne)
    {
        var pw = settings.PostingWords;
        var k = nd.Length;
        var filled = 0;
        var limit = maxDistance; // a posting farther than this cannot be among the k nearest
        Span<ulong> kept = stackalloc ulong[2];
        foreach (var w in words)
        {
            var n = lengths[w];
            var list = owners[w];
            var b = bits[w];
            var qk = Kept(w, q, kept);
            ulong q0 = qk[0], q1 = pw == 2 ? qk[1] : 0;
            // The list's arrays hold at least n postings, so the scan reads them without bounds checks.
            ref var posting = ref MemoryMarshal.GetArrayDataReference(b);
            for (var j = 0; j < n; j++)
            {
                var d = pw == 2
                    ? BitOperations.PopCount(q0 ^ Unsafe.Add(ref posting, 2 * j)) + BitOperations.PopCount(q1 ^ Unsafe.Add(ref posting, 2 * j + 1))
                    : Distance(qk, b.AsSpan(j * pw, pw));
                if (d > limit) continue;
                var e = list[j];
                if (entries[e].Removed) continue;
                var at = ne[..filled].IndexOf(e);
                if (at >= 0)
                {
                    if (d >= nd[at]) continue;
                    for (var m = at; m < filled - 1; m++) { nd[m] = nd[m + 1]; ne[m] = ne[m + 1]; }
                    filled--;
                }
                var pos = Math.Min(filled, k - 1);
                while (pos > 0 && nd[pos - 1] > d) { if (pos < k) { nd[pos] = nd[pos - 1]; ne[pos] = ne[pos - 1]; } pos--; }
                nd[pos] = d; ne[pos] = e;
                if (filled < k) filled++;
                limit = filled == k ? nd[k - 1] - 1 : maxDistance;
            }
        }
        for (var r = 0; r < filled; r++) votes[ne[r]] = votes.GetValueOrDefault(ne[r]) + 1f / (r + 1);
    }

    private static int Distance(ReadOnlySpan<ulong> q, ReadOnlySpan<ulong> posting)
    {
        var d = 0;
        for (var k = 0; k < posting.Length; k++) d += BitOperations.PopCount(q[k] ^ posting[k]);
        return d;
    }
}
