using System.Numerics;
using Framelink.Server.Search;

namespace Framelink.Server.Bench;

/// <summary>
/// Why a query missed its poster: of the query descriptors with a clear partner in the true poster (the
/// verification's ratio test), how many partners lie in the words the query descriptor probes, and how far
/// their kept bits are.
/// </summary>
internal static class MissDiagnosis
{
    public static string Explain(Vocabulary vocabulary, Features query, Features truth, int probes, int branches)
    {
        int pairs = 0, probed = 0;
        var distances = new List<int>();
        Span<int> words = stackalloc int[probes];
        for (var i = 0; i < query.Count; i++)
        {
            var q = query.Descriptor(i);
            int best = int.MaxValue, second = int.MaxValue, bestJ = -1;
            for (var j = 0; j < truth.Count; j++)
            {
                var d = Features.Hamming(q, truth.Descriptor(j));
                if (d < best) { second = best; best = d; bestJ = j; } else if (d < second) second = d;
            }
            if (bestJ < 0 || best > 80 || best >= 0.8 * second) continue;
            pairs++;
            var found = vocabulary.NearestWords(q, branches, words);
            var word = vocabulary.Word(truth.Descriptor(bestJ));
            if (words[..found].Contains(word)) probed++;
            var t = truth.Descriptor(bestJ);
            distances.Add(BitOperations.PopCount(q[0] ^ t[0]) + BitOperations.PopCount(q[1] ^ t[1]));
        }
        distances.Sort();
        return $"{pairs} clear pairs, {probed} in probed words, kept-bits distance median {(distances.Count > 0 ? distances[distances.Count / 2] : -1)}, " +
               $"p75 {(distances.Count > 0 ? distances[distances.Count * 3 / 4] : -1)}";
    }
}
