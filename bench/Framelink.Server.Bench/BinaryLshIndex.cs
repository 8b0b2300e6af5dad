using Framelink.Server.Search;

namespace Framelink.Server.Bench;

/// <param name="BucketCap">Buckets holding more than this many times the mean are skipped: they hold
/// generic descriptors (flat corners, specks) that many pictures share and that vote for none.</param>
internal sealed record LshSettings(int Tables = 12, int KeyBits = 18, int MaxDistance = 64, double Ratio = 0.9, int Candidates = 6,
    double BucketCap = 12, int Seed = 20261223);

/// <summary>
/// The server's index before the vocabulary, kept as the benchmark's baseline.
/// Locality-sensitive hashing of 256-bit descriptors: each of <c>Tables</c> hash tables keys a
/// descriptor by <c>KeyBits</c> bits picked at random, so near descriptors often share a bucket. A query
/// descriptor is compared only with the descriptors in its buckets, and votes for the picture of
/// its nearest one; the pictures with the most votes are the candidates for verification. Adding
/// is incremental; removal leaves a tombstone until a quarter of the slots are dead, then rebuilds.
/// Thread-safe: searches share a read lock, changes take the write lock.
/// </summary>
internal sealed class BinaryLshIndex
{
    private readonly LshSettings settings;
    private readonly int[][] bits;          // [table][k] bit positions 0..255
    // Buckets as chains in flat arrays (no object per bucket, so millions of descriptors cost the GC nothing):
    // head[t][key] is the newest slot of the bucket or -1, next[t][slot] the slot after it, size[t][key] its length.
    private readonly int[][] head;
    private readonly int[][] size;
    private int[][] next;
    private readonly ReaderWriterLockSlim gate = new();
    private ulong[] descriptors = new ulong[1024 * Features.Words];
    private int[] slotEntry = new int[1024];
    private int slots;
    private int deadSlots;
    private readonly List<Entry> entries = [];
    private readonly Dictionary<long, int> entryOf = [];

    private sealed class Entry(long targetId, Features features)
    {
        public long TargetId { get; } = targetId;
        public Features Features { get; } = features;
        public bool Removed { get; set; }
    }

    public BinaryLshIndex(LshSettings? settings = null)
    {
        this.settings = settings ?? new LshSettings();
        var random = new Random(this.settings.Seed);
        bits = new int[this.settings.Tables][];
        head = new int[this.settings.Tables][];
        size = new int[this.settings.Tables][];
        next = new int[this.settings.Tables][];
        for (var t = 0; t < this.settings.Tables; t++)
        {
            bits[t] = Enumerable.Range(0, 256).OrderBy(_ => random.Next()).Take(this.settings.KeyBits).ToArray();
            head[t] = new int[1 << this.settings.KeyBits];
            Array.Fill(head[t], -1);
            size[t] = new int[1 << this.settings.KeyBits];
            next[t] = new int[slotEntry.Length];
        }
    }

    public int Count
    {
        get { gate.EnterReadLock(); try { return entryOf.Count; } finally { gate.ExitReadLock(); } }
    }

    /// <summary>Sizes of the occupied buckets of table 0: largest, 99th percentile, mean (for tuning).</summary>
    internal (int Max, int P99, double Mean, int Occupied) BucketStats()
    {
        gate.EnterReadLock();
        try
        {
            var sizes = size[0].Where(n => n > 0).Order().ToArray();
            return sizes.Length == 0 ? (0, 0, 0, 0) : (sizes[^1], sizes[(int)(sizes.Length * 0.99)], sizes.Average(), sizes.Length);
        }
        finally { gate.ExitReadLock(); }
    }

    /// <summary>Adds or replaces the picture of a target.</summary>
    public void Add(long targetId, Features features)
    {
        gate.EnterWriteLock();
        try
        {
            RemoveLocked(targetId);
            AddLocked(targetId, features);
            if (deadSlots > 1024 && deadSlots * 4 > slots) RebuildLocked();
        }
        finally { gate.ExitWriteLock(); }
    }

    /// <summary>Adds the picture unless the target is already indexed (a newer picture wins over a stored one).</summary>
    public void AddIfAbsent(long targetId, Features features)
    {
        gate.EnterWriteLock();
        try { if (!entryOf.ContainsKey(targetId)) AddLocked(targetId, features); }
        finally { gate.ExitWriteLock(); }
    }

    public void Remove(long targetId)
    {
        gate.EnterWriteLock();
        try { RemoveLocked(targetId); }
        finally { gate.ExitWriteLock(); }
    }

    private void AddLocked(long targetId, Features features)
    {
        var entry = entries.Count;
        entries.Add(new Entry(targetId, features));
        entryOf[targetId] = entry;
        var n = features.Count;
        EnsureCapacity(slots + n);
        features.Descriptors.AsSpan().CopyTo(descriptors.AsSpan(slots * Features.Words));
        for (var i = 0; i < n; i++)
        {
            var slot = slots + i;
            slotEntry[slot] = entry;
            var d = features.Descriptor(i);
            for (var t = 0; t < bits.Length; t++)
            {
                var key = Key(d, t);
                next[t][slot] = head[t][key];
                head[t][key] = slot;
                size[t][key]++;
            }
        }
        slots += n;
    }

    private void RemoveLocked(long targetId)
    {
        if (!entryOf.Remove(targetId, out var entry)) return;
        entries[entry].Removed = true;
        deadSlots += entries[entry].Features.Count;
    }

    private void RebuildLocked()
    {
        var live = entries.Where(e => !e.Removed).ToList();
        entries.Clear();
        entryOf.Clear();
        for (var t = 0; t < bits.Length; t++) { Array.Fill(head[t], -1); Array.Clear(size[t]); }
        slots = 0;
        deadSlots = 0;
        foreach (var e in live) AddLocked(e.TargetId, e.Features);
    }

    private void EnsureCapacity(int needed)
    {
        if (needed <= slotEntry.Length) return;
        var capacity = Math.Max(needed, slotEntry.Length * 2);
        Array.Resize(ref slotEntry, capacity);
        Array.Resize(ref descriptors, capacity * Features.Words);
        for (var t = 0; t < next.Length; t++) Array.Resize(ref next[t], capacity);
    }

    private int Key(ReadOnlySpan<ulong> d, int table)
    {
        var positions = bits[table];
        var key = 0;
        for (var k = 0; k < positions.Length; k++)
        {
            var p = positions[k];
            key |= (int)((d[p >> 6] >> (p & 63)) & 1) << k;
        }
        return key;
    }

    /// <summary>
    /// The pictures most query descriptors point to, most votes first; <paramref name="accept"/>
    /// (may be null) drops targets the caller may not see before the cut to <c>Candidates</c>.
    /// </summary>
    public List<Candidate> Candidates(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? accept = null)
    {
        gate.EnterReadLock();
        try
        {
            var votes = new Dictionary<int, float>();
            var all = descriptors.AsSpan(0, slots * Features.Words);
            var cap = Math.Max(64, (int)(settings.BucketCap * slots / (1 << settings.KeyBits)));
            for (var i = 0; i < query.Count; i++)
            {
                var q = query.Descriptor(i);
                int best = int.MaxValue, second = int.MaxValue, bestEntry = -1;
                for (var t = 0; t < bits.Length; t++)
                {
                    var key = Key(q, t);
                    if (size[t][key] > cap) continue;
                    var chain = next[t];
                    for (var slot = head[t][key]; slot >= 0; slot = chain[slot])
                    {
                        var e = slotEntry[slot];
                        if (entries[e].Removed) continue;
                        var d = Features.Hamming(q, all.Slice(slot * Features.Words, Features.Words));
                        if (d < best)
                        {
                            if (e != bestEntry) second = best;
                            best = d; bestEntry = e;
                        }
                        else if (d < second && e != bestEntry) second = d;
                    }
                }
                if (bestEntry < 0 || best > settings.MaxDistance) continue;
                if (second != int.MaxValue && best > settings.Ratio * second) continue;
                votes[bestEntry] = votes.GetValueOrDefault(bestEntry) + 1;
            }
            var ranked = votes.Where(v => v.Value >= 2).OrderByDescending(v => v.Value).Take(settings.Candidates * 4)
                .Select(v => new Candidate(entries[v.Key].TargetId, entries[v.Key].Features, v.Value)).ToList();
            if (accept is not null && ranked.Count > 0)
            {
                var allowed = accept(ranked.Select(c => c.TargetId).ToList());
                ranked = ranked.Where(c => allowed.Contains(c.TargetId)).ToList();
            }
            return ranked.Take(settings.Candidates).ToList();
        }
        finally { gate.ExitReadLock(); }
    }
}
