/*
 * Finds the pictures matching a query by exhaustive comparison, as a yardstick for the index. The
 * constructor packs the targets' descriptors into chunk matrices and records in rowTarget which
 * target owns each row. Search takes the two nearest rows for each query descriptor, turns them
 * into votes through TargetOf, and hands the best-voted targets to PictureSearch.Rank. The
 * instance owns the native chunks and matcher until Dispose.
 */
using System.Runtime.InteropServices;
using Framelink.Server.Search;
using OpenCvSharp;

namespace Framelink.Server.Bench;

/// <summary>
/// The baseline: OpenCV's brute-force Hamming matcher over every descriptor of every target (in
/// chunks, as OpenCV limits one train matrix to 2^18 rows), the same voting and the same geometric
/// verification as the index.
/// </summary>
internal sealed class BruteForce : IDisposable
{
    private const int ChunkRows = 200_000;
    private readonly List<Mat> chunks = [];
    private readonly List<int> chunkStart = [];
    private readonly int[] rowTarget;
    private readonly Features[] features;
    private readonly BFMatcher matcher = new(NormTypes.Hamming);
    private readonly LshSettings settings = new();

    public BruteForce(Features[] features)
    {
        this.features = features;
        rowTarget = new int[features.Sum(f => f.Count)];
        var row = 0;
        var t = 0;
        while (t < features.Length)
        {
            // Whole targets are packed until the next would pass ChunkRows, so none is split.
            // Counts of 120,000, 70,000 and 30,000 give a first chunk of 190,000 rows, and the
            // third target opens a second chunk whose start is 190,000.
            var first = t;
            var rows = 0;
            while (t < features.Length && rows + features[t].Count <= ChunkRows) rows += features[t++].Count;
            var chunk = new Mat(rows, 32, MatType.CV_8UC1);
            var offset = 0;
            for (var k = first; k < t; k++)
            {
                var block = MemoryMarshal.AsBytes(features[k].Descriptors.AsSpan()).ToArray();
                // An empty target has nothing to copy, and at the end of a chunk its offset would
                // lie past the last row.
                if (block.Length > 0) Marshal.Copy(block, 0, chunk.Ptr(offset), block.Length);
                for (var i = 0; i < features[k].Count; i++) rowTarget[row + offset + i] = k;
                offset += features[k].Count;
            }
            chunkStart.Add(row);
            chunks.Add(chunk);
            row += rows;
        }
        matcher.Add(chunks);
        matcher.Train();
    }

    /// <summary>
    /// TrainIdx counts within one chunk, so the chunk's start is added: with a start of 190,000,
    /// row 5 is entry 190,005.
    /// </summary>
    private int TargetOf(DMatch m) => rowTarget[chunkStart[m.ImgIdx] + m.TrainIdx];

    public List<SearchHit> Search(Features query)
    {
        using var q = new Mat(query.Count, 32, MatType.CV_8UC1);
        Marshal.Copy(MemoryMarshal.AsBytes(query.Descriptors.AsSpan()).ToArray(), 0, q.Data, query.Count * 32);
        var matches = matcher.KnnMatch(q, 2);
        var votes = new Dictionary<int, float>();
        foreach (var pair in matches)
        {
            if (pair.Length == 0) continue;
            var best = pair[0];
            if (best.Distance > settings.MaxDistance) continue;
            var target = TargetOf(best);
            // The ratio test applies only when the runner-up belongs to another target, as two
            // close rows of one target agree on the vote. A best of 40 against a rival's 50 passes
            // only if Ratio is at least 0.8.
            if (pair.Length > 1 && TargetOf(pair[1]) != target && best.Distance > settings.Ratio * pair[1].Distance) continue;
            votes[target] = votes.GetValueOrDefault(target) + 1;
        }
        // A single vote is dropped as too weak, and the cap on candidates limits how many reach
        // the ranking.
        var candidates = votes.Where(v => v.Value >= 2).OrderByDescending(v => v.Value).Take(settings.Candidates)
            .Select(v => new Candidate(v.Key, features[v.Key], v.Value));
        return PictureSearch.Rank(candidates, query);
    }

    public void Dispose()
    {
        foreach (var c in chunks) c.Dispose();
        matcher.Dispose();
    }
}
