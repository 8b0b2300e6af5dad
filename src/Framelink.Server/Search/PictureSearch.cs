using Framelink.Server.Data;

namespace Framelink.Server.Search;

internal sealed record SearchHit(long TargetId, double Similarity, int Inliers);

/// <summary>
/// Picture search over the stored target pictures: the LSH index proposes candidates, and each is
/// verified geometrically before it counts as a match.
/// </summary>
internal sealed class PictureSearch(Database db)
{
    private readonly BinaryLshIndex index = new();

    public int Count => index.Count;

    /// <summary>Fills the index from the stored features; no picture is decoded.</summary>
    public void Load()
    {
        using var c = db.Open();
        foreach (var (id, f) in c.Query("SELECT target_id, width, height, keypoints, descriptors FROM target_features;",
                     r => (r.GetInt64(0), Features.FromBytes((byte[])r[3], (byte[])r[4], r.GetInt32(1), r.GetInt32(2)))))
            index.Add(id, f);
    }

    public void Add(long targetId, Features features) => index.Add(targetId, features);
    public void Remove(long targetId) => index.Remove(targetId);

    /// <summary>Verified matches, best first; <paramref name="visible"/> keeps the targets the caller may find.</summary>
    public List<SearchHit> Search(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
        => Rank(index.Candidates(query, visible), query);

    public static List<SearchHit> Rank(IEnumerable<Candidate> candidates, Features query)
    {
        var hits = new List<SearchHit>();
        foreach (var candidate in candidates)
        {
            var inliers = Verifier.Inliers(query, candidate.Features);
            if (inliers >= Verifier.MinInliers)
                hits.Add(new SearchHit(candidate.TargetId, Verifier.Similarity(inliers, query, candidate.Features), inliers));
        }
        return hits.OrderByDescending(h => h.Similarity).ThenByDescending(h => h.Inliers).ThenBy(h => h.TargetId).ToList();
    }
}
