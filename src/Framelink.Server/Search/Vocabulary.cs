using System.Numerics;
using System.Runtime.InteropServices;
using System.Runtime.Intrinsics.X86;

namespace Framelink.Server.Search;

/// <summary>
/// Visual words of ORB descriptors: a two-level tree of k-medians centres (<see cref="Branches"/> at the
/// top, as many under each), trained once on a sample of the stored descriptors. A descriptor's word is
/// the leaf it falls into; near descriptors mostly fall into the same leaf, and the search looks into a
/// query descriptor's few nearest leaves to catch the rest. Each word also knows which <see cref="KeptBits"/>
/// bits of a descriptor tell its members apart best (those nearest an even split among its training
/// descriptors: the bits the word's centre already fixes say little about which picture a descriptor
/// is from); a posting keeps those bits (<see cref="Keep"/>). Immutable once made, so searches share it freely.
/// </summary>
internal sealed class Vocabulary
{
    /// <summary>Bits of a descriptor a posting keeps.</summary>
    public const int KeptBits = 128;

    private readonly ulong[] top;    // Branches centres, Features.Words each
    private readonly ulong[] leaves; // Branches × Branches centres; the leaves of top centre t are t·Branches …
    private readonly ulong[] masks;  // per word, Features.Words ulongs: the KeptBits bits its postings keep

    private Vocabulary(int branches, ulong[] top, ulong[] leaves, ulong[]? masks, int trainedOn)
    {
        Branches = branches;
        this.top = top;
        this.leaves = leaves;
        this.masks = masks ?? PrefixMasks(branches * branches);
        TrainedOn = trainedOn;
    }

    /// <summary>The first <see cref="KeptBits"/> bits for every word (a vocabulary stored before words chose their own).</summary>
    private static ulong[] PrefixMasks(int words)
    {
        var masks = new ulong[words * Features.Words];
        for (var w = 0; w < words; w++)
            for (var k = 0; k < KeptBits / 64; k++) masks[w * Features.Words + k] = ulong.MaxValue;
        return masks;
    }

    /// <summary>The bits of <paramref name="d"/> that postings of <paramref name="word"/> keep, packed into <paramref name="kept"/> (two ulongs).</summary>
    public void Keep(int word, ReadOnlySpan<ulong> d, Span<ulong> kept)
    {
        var m = masks.AsSpan(word * Features.Words, Features.Words);
        UInt128 packed = 0;
        var shift = 0;
        for (var k = 0; k < Features.Words; k++)
        {
            if (m[k] == 0) continue;
            var x = Bmi2.X64.IsSupported ? Bmi2.X64.ParallelBitExtract(d[k], m[k]) : Extract(d[k], m[k]);
            packed |= (UInt128)x << shift;
            shift += BitOperations.PopCount(m[k]);
        }
        kept[0] = (ulong)packed;
        kept[1] = (ulong)(packed >> 64);
    }

    private static ulong Extract(ulong value, ulong mask)
    {
        ulong result = 0;
        for (var bit = 0; mask != 0; mask &= mask - 1, bit++)
            if ((value & (mask & (~mask + 1))) != 0) result |= 1UL << bit;
        return result;
    }

    public int Branches { get; }
    public int Words => Branches * Branches;

    /// <summary>Its row in <c>search_vocabulary</c> once stored; 0 for one that is not (words made with it are not stored).</summary>
    public long StoredId { get; internal set; }

    /// <summary>How many targets the sample came from; the search retrains once the collection has outgrown it.</summary>
    public int TrainedOn { get; }

    /// <summary>Branches for a sample of that many descriptors: about 60 descriptors a word, 256 × 256 words at most.</summary>
    public static int BranchesFor(long descriptors) => (int)Math.Clamp(Math.Sqrt(descriptors / 60.0), 2, 256);

    /// <summary>Trains on <paramref name="sample"/> (descriptors, <see cref="Features.Words"/> ulongs each) with a fixed seed, so the same sample gives the same words.</summary>
    public static Vocabulary Train(ulong[] sample, int trainedOn, int? branches = null, int iterations = 6)
    {
        var n = sample.Length / Features.Words;
        var k = branches ?? BranchesFor(n);
        var random = new Random(20270101);
        var all = Enumerable.Range(0, n).ToArray();
        var top = KMedians(sample, all, k, iterations, random, out var assignment);
        var leaves = new ulong[k * k * Features.Words];
        var members = new List<int>[k];
        for (var t = 0; t < k; t++) members[t] = [];
        for (var i = 0; i < n; i++) members[assignment[i]].Add(i);
        var masks = new ulong[k * k * Features.Words];
        Parallel.For(0, k, t =>
        {
            var rows = members[t].ToArray();
            var centres = KMedians(sample, rows, k, iterations, new Random(t), out _);
            centres.CopyTo(leaves.AsSpan(t * k * Features.Words));
            ChooseBits(sample, rows, centres, k, masks.AsSpan(t * k * Features.Words, k * Features.Words));
        });
        return new Vocabulary(k, top, leaves, masks, trainedOn);
    }

    /// <summary>For each of the <paramref name="k"/> leaves: the <see cref="KeptBits"/> bits nearest an even split among the rows nearest it.</summary>
    private static void ChooseBits(ulong[] data, int[] rows, ulong[] centres, int k, Span<ulong> masks)
    {
        const int w = Features.Words;
        var counts = new int[k * 256];
        var sizes = new int[k];
        foreach (var row in rows)
        {
            var d = data.AsSpan(row * w, w);
            var c = Nearest(centres, k, d);
            sizes[c]++;
            for (var b = 0; b < 256; b++) counts[c * 256 + b] += (int)((d[b >> 6] >> (b & 63)) & 1);
        }
        var order = new int[256];
        var balance = new int[256];
        for (var c = 0; c < k; c++)
        {
            var mask = masks.Slice(c * w, w);
            if (sizes[c] < 2)
            {
                for (var q = 0; q < KeptBits / 64; q++) mask[q] = ulong.MaxValue;
                continue;
            }
            for (var b = 0; b < 256; b++) { order[b] = b; balance[b] = Math.Abs(2 * counts[c * 256 + b] - sizes[c]) * 256 + b; }
            Array.Sort(balance, order);
            for (var i = 0; i < KeptBits; i++) mask[order[i] >> 6] |= 1UL << (order[i] & 63);
        }
    }

    /// <summary>k centres of the given descriptors: start from k of them at random, then alternately assign and take each bit's majority.</summary>
    private static ulong[] KMedians(ulong[] data, int[] rows, int k, int iterations, Random random, out int[] assignment)
    {
        const int w = Features.Words;
        var centres = new ulong[k * w];
        assignment = new int[rows.Length];
        if (rows.Length == 0) return centres; // an empty branch: its leaves are never nearest to anything that matters
        var picks = rows.OrderBy(_ => random.Next()).Take(k).ToArray();
        for (var c = 0; c < k; c++)
            data.AsSpan(picks[c % picks.Length] * w, w).CopyTo(centres.AsSpan(c * w));
        var assigned = assignment;
        for (var it = 0; it < iterations; it++)
        {
            var current = centres;
            Parallel.For(0, rows.Length, new ParallelOptions { MaxDegreeOfParallelism = rows.Length > 20_000 ? -1 : 1 },
                i => assigned[i] = Nearest(current, k, data.AsSpan(rows[i] * w, w)));
            var counts = new int[k * 256];
            var sizes = new int[k];
            for (var i = 0; i < rows.Length; i++)
            {
                var c = assigned[i];
                sizes[c]++;
                var d = data.AsSpan(rows[i] * w, w);
                for (var b = 0; b < 256; b++)
                    counts[c * 256 + b] += (int)((d[b >> 6] >> (b & 63)) & 1);
            }
            var next = new ulong[k * w];
            for (var c = 0; c < k; c++)
            {
                if (sizes[c] == 0) { data.AsSpan(rows[random.Next(rows.Length)] * w, w).CopyTo(next.AsSpan(c * w)); continue; }
                for (var b = 0; b < 256; b++)
                    if (2 * counts[c * 256 + b] > sizes[c]) next[c * w + (b >> 6)] |= 1UL << (b & 63);
            }
            centres = next;
        }
        return centres;
    }

    private static int Nearest(ReadOnlySpan<ulong> centres, int k, ReadOnlySpan<ulong> d)
    {
        int best = int.MaxValue, bestC = 0;
        for (var c = 0; c < k; c++)
        {
            var dist = Features.Hamming(d, centres.Slice(c * Features.Words, Features.Words));
            if (dist < best) { best = dist; bestC = c; }
        }
        return bestC;
    }

    /// <summary>The word of a descriptor.</summary>
    public int Word(ReadOnlySpan<ulong> d)
    {
        var t = Nearest(top, Branches, d);
        return t * Branches + Nearest(leaves.AsSpan(t * Branches * Features.Words, Branches * Features.Words), Branches, d);
    }

    /// <summary>
    /// The <paramref name="count"/> nearest words of a descriptor, looking under its <paramref name="branches"/>
    /// nearest top centres; written to <paramref name="words"/>, nearest first. Returns how many were written.
    /// </summary>
    public int NearestWords(ReadOnlySpan<ulong> d, int branches, Span<int> words)
    {
        var count = words.Length;
        branches = Math.Min(branches, Branches);
        Span<int> topDist = stackalloc int[Branches];
        for (var c = 0; c < Branches; c++) topDist[c] = Features.Hamming(d, top.AsSpan(c * Features.Words, Features.Words));
        Span<int> bestTop = stackalloc int[branches];
        Smallest(topDist, bestTop);
        Span<int> dist = stackalloc int[count];
        var found = 0;
        foreach (var t in bestTop)
            for (var c = 0; c < Branches; c++)
            {
                var word = t * Branches + c;
                var dd = Features.Hamming(d, leaves.AsSpan(word * Features.Words, Features.Words));
                // Insertion into the short sorted list of the nearest so far.
                var at = found;
                while (at > 0 && dist[at - 1] > dd) at--;
                if (at >= count) continue;
                var end = Math.Min(found, count - 1);
                for (var j = end; j > at; j--) { dist[j] = dist[j - 1]; words[j] = words[j - 1]; }
                dist[at] = dd; words[at] = word;
                if (found < count) found++;
            }
        return found;
    }

    private static void Smallest(ReadOnlySpan<int> values, Span<int> indices)
    {
        Span<int> best = stackalloc int[indices.Length];
        best.Fill(int.MaxValue);
        for (var i = 0; i < values.Length; i++)
        {
            var v = values[i];
            var at = indices.Length;
            while (at > 0 && best[at - 1] > v) at--;
            if (at >= indices.Length) continue;
            for (var j = indices.Length - 1; j > at; j--) { best[j] = best[j - 1]; indices[j] = indices[j - 1]; }
            best[at] = v; indices[at] = i;
        }
    }

    /// <summary>Branches, trained-on count, every centre, then every word's kept bits: what the database keeps.</summary>
    public byte[] ToBytes()
    {
        var header = new[] { (ulong)Branches, (ulong)TrainedOn };
        return [.. MemoryMarshal.AsBytes(header.AsSpan()), .. MemoryMarshal.AsBytes(top.AsSpan()), .. MemoryMarshal.AsBytes(leaves.AsSpan()),
            .. MemoryMarshal.AsBytes(masks.AsSpan())];
    }

    /// <summary>Reads <see cref="ToBytes"/>; a vocabulary stored without kept bits keeps each descriptor's first bits.</summary>
    public static Vocabulary FromBytes(byte[] bytes)
    {
        var all = MemoryMarshal.Cast<byte, ulong>(bytes);
        var k = all.Length >= 2 ? (int)all[0] : 0;
        var w = Features.Words;
        var centres = 2 + k * w + k * k * w;
        if (k < 2 || (all.Length != centres && all.Length != centres + k * k * w)) throw new InvalidDataException("The stored vocabulary is damaged.");
        return new Vocabulary(k, all.Slice(2, k * w).ToArray(), all.Slice(2 + k * w, k * k * w).ToArray(),
            all.Length > centres ? all[centres..].ToArray() : null, (int)all[1]);
    }
}
