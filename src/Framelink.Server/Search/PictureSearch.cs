using Framelink.Server.Data;

namespace Framelink.Server.Search;

internal sealed record SearchHit(long TargetId, double Similarity, int Inliers);

/// <summary>
/// Picture search over the stored target pictures: the LSH index proposes candidates, and each is
/// verified geometrically before it counts as a match.
/// </summary>
internal sealed class PictureSearch(Database db)
{
    // Made on first use (tens of megabytes of hash tables), so that start-up does not pay for it.
    private readonly Lazy<BinaryLshIndex> lazyIndex = new(() => new BinaryLshIndex());
    private BinaryLshIndex Index => lazyIndex.Value;
    private Task loading = Task.CompletedTask;

    public int Count => Index.Count;

    /// <summary>
    /// Fills the index from the stored features in the background (no picture is decoded), so a start
    /// with many targets is not held up; searches wait for it. Targets added or changed meanwhile keep
    /// their newer features.
    /// </summary>
    public void StartLoading() => loading = Task.Run(Load);

    public void Load()
    {
        using var c = db.Open();
        using var cmd = c.Command("SELECT target_id, width, height, keypoints, descriptors FROM target_features;", null);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            Index.AddIfAbsent(r.GetInt64(0), Features.FromBytes((byte[])r[3], (byte[])r[4], r.GetInt32(1), r.GetInt32(2)));
    }

    /// <summary>Waits until the stored features are in the index.</summary>
    public void WaitUntilLoaded() => loading.GetAwaiter().GetResult();

    public void Add(long targetId, Features features) => Index.Add(targetId, features);
    public void Remove(long targetId) => Index.Remove(targetId);

    /// <summary>Verified matches, best first; <paramref name="visible"/> keeps the targets the caller may find.</summary>
    public List<SearchHit> Search(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
    {
        WaitUntilLoaded();
        return Rank(Index.Candidates(query, visible), query);
    }

    public static List<SearchHit> Rank(IEnumerable<Candidate> candidates, Features query)
    {
        var hits = new List<SearchHit>();
        var top = 0f;
        foreach (var candidate in candidates.OrderByDescending(c => c.Votes))
        {
            // Candidates far behind the leader are noise; verifying them costs more than it finds.
            top = Math.Max(top, candidate.Votes);
            if (candidate.Votes < 0.2f * top) break;
            var inliers = Verifier.Inliers(query, candidate.Features);
            if (inliers >= Verifier.MinInliers)
                hits.Add(new SearchHit(candidate.TargetId, Verifier.Similarity(inliers, query, candidate.Features), inliers));
        }
        return hits.OrderByDescending(h => h.Similarity).ThenByDescending(h => h.Inliers).ThenBy(h => h.TargetId).ToList();
    }
}
