using Framelink.Server.Data;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Server.Search;

internal sealed record SearchHit(long TargetId, double Similarity, int Inliers);

/// <summary>
/// Picture search over the stored target pictures: the index proposes candidates, and each is
/// verified geometrically before it counts as a match. The index follows the database's
/// <see cref="SearchChanges"/>, so a picture added or removed through another server sharing the
/// database is found (or no longer found) here within <see cref="FollowInterval"/> or so.
/// </summary>
internal sealed class PictureSearch(Database db, TimeProvider time, ILogger<PictureSearch> log) : IDisposable
{
    public static readonly TimeSpan FollowInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Changes may commit out of id order (two servers' transactions); ids this far behind the newest seen are read again.</summary>
    private const long ReorderWindow = 256;

    // Made on first use (tens of megabytes of hash tables), so that start-up does not pay for it.
    private readonly Lazy<BinaryLshIndex> lazyIndex = new(() => new BinaryLshIndex());
    private BinaryLshIndex Index => lazyIndex.Value;
    private readonly CancellationTokenSource stopping = new();
    private readonly HashSet<long> applied = [];
    private long newestApplied;
    private Task loading = Task.CompletedTask;
    private Task following = Task.CompletedTask;

    public int Count => Index.Count;

    /// <summary>
    /// Fills the index from the stored features in the background (no picture is decoded), so a start
    /// with many targets is not held up; searches wait for it. Then follows the change log.
    /// </summary>
    public void StartLoading()
    {
        loading = Task.Run(Load);
        following = loading.ContinueWith(_ => FollowAsync(stopping.Token), TaskScheduler.Default).Unwrap();
    }

    public void Load()
    {
        using var c = db.Open();
        // Changes committed while the features are read are applied again by the follower: harmless, a change
        // is "index what the database holds now".
        newestApplied = SearchChanges.Newest(c);
        using var cmd = c.Command("SELECT target_id, width, height, keypoints, descriptors FROM target_features;", null);
        using var r = cmd.ExecuteReader();
        while (r.Read())
            Index.AddIfAbsent(r.GetInt64(0), ReadFeatures(r, 1));
    }

    private static Features ReadFeatures(System.Data.Common.DbDataReader r, int first)
        => Features.FromBytes((byte[])r[first + 2], (byte[])r[first + 3], r.Int(first), r.Int(first + 1));

    /// <summary>Waits until the stored features are in the index.</summary>
    public void WaitUntilLoaded() => loading.GetAwaiter().GetResult();

    public void Add(long targetId, Features features) => Index.Add(targetId, features);
    public void Remove(long targetId) => Index.Remove(targetId);

    private async Task FollowAsync(CancellationToken ct)
    {
        var pruned = DateTimeOffset.MinValue;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                await Task.Delay(FollowInterval, ct);
                ApplyNewChanges();
                var now = time.GetUtcNow();
                if (now - pruned > TimeSpan.FromHours(1))
                {
                    using var c = db.Open();
                    SearchChanges.Prune(c, (now - TimeSpan.FromDays(1)).ToUnixTimeSeconds());
                    pruned = now;
                }
            }
            catch (OperationCanceledException) when (ct.IsCancellationRequested) { return; }
            catch (Exception e)
            {
                // The database may be restarting; the next round tries again.
                log.LogWarning(e, "Reading the search change log failed");
            }
        }
    }

    /// <summary>Applies the changes committed since the last round (another server's uploads and deletions).</summary>
    internal void ApplyNewChanges()
    {
        using var c = db.Open();
        foreach (var (id, targetId) in SearchChanges.Since(c, newestApplied - ReorderWindow))
        {
            if (!applied.Add(id)) continue;
            newestApplied = Math.Max(newestApplied, id);
            var features = c.One("SELECT width, height, keypoints, descriptors FROM target_features WHERE target_id = @t;",
                r => ReadFeatures(r, 0), null, ("@t", targetId));
            if (features is null) Index.Remove(targetId);
            else Index.Add(targetId, features);
        }
        applied.RemoveWhere(id => id < newestApplied - ReorderWindow);
    }

    public void Dispose()
    {
        stopping.Cancel();
        try { following.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        stopping.Dispose();
    }

    /// <summary>Verified matches, best first; <paramref name="visible"/> keeps the targets the caller may find.</summary>
    public List<SearchHit> Search(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
    {
        WaitUntilLoaded();
        return Rank(Index.Candidates(query, visible), query);
    }

    /// <summary>Verified matches for the picture's bytes, best first; null when they are not a picture.</summary>
    public List<SearchHit>? Search(byte[] picture, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
        => InTwoLooks(picture, query => Search(query, visible));

    /// <summary>
    /// Searches the picture as it is described for search (<see cref="OrbSettings.Query"/>) and, when that
    /// finds nothing, once more at <see cref="OrbSettings.SoftQuery"/>, where only matches with at least
    /// <see cref="Verifier.MinSoftInliers"/> inliers count (the smaller picture's weaker corners let more
    /// chance agreements through). Null when the bytes are not a picture.
    /// </summary>
    public static List<SearchHit>? InTwoLooks(byte[] picture, Func<Features, List<SearchHit>> search)
    {
        using var gray = Cv2.ImDecode(picture, ImreadModes.Grayscale);
        if (gray.Empty()) return null;
        var hits = search(OrbFeatures.Extract(gray, OrbSettings.Query));
        if (hits.Count > 0) return hits;
        return search(OrbFeatures.Extract(gray, OrbSettings.SoftQuery)).Where(h => h.Inliers >= Verifier.MinSoftInliers).ToList();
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
