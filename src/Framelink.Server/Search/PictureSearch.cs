using Framelink.Server.Data;
using Microsoft.Extensions.Logging;
using OpenCvSharp;

namespace Framelink.Server.Search;

/// <param name="Weak">Its candidate had few votes (under <see cref="WordSettings.SureVotes"/>): the second look does not count it.</param>
internal sealed record SearchHit(long TargetId, double Similarity, int Inliers, bool Weak = false);

/// <summary>
/// Picture search over the stored target pictures: the index of visual words proposes candidates, and
/// each is verified geometrically (with its whole stored features, read for the few candidates) before it
/// counts as a match. The index follows the database's
/// <see cref="SearchChanges"/>, so a picture added or removed through another server sharing the
/// database is found (or no longer found) here within <see cref="FollowInterval"/> or so.
/// </summary>
/// <param name="soleServer">
/// No other server shares the database (the app's embedded backend): there are no changes of others
/// to follow, so the follower wakes only when this server adds a picture (the vocabulary may have
/// outgrown the collection) and hourly to prune the log, instead of every <see cref="FollowInterval"/>.
/// </param>
internal sealed class PictureSearch(Database db, TimeProvider time, ILogger<PictureSearch> log, bool soleServer = false) : IDisposable
{
    public static readonly TimeSpan FollowInterval = TimeSpan.FromMilliseconds(200);

    /// <summary>Changes may commit out of id order (two servers' transactions); ids this far behind the newest seen are read again.</summary>
    private const long ReorderWindow = 256;

    /// <summary>The vocabulary is trained on at most this many pictures; it is retrained while the collection is below that and grows fourfold.</summary>
    public const int SampleTargets = 8000;

    /// <summary>Connections that read the stored features at a start, side by side.</summary>
    private const int LoadReaders = 8;

    private readonly CancellationTokenSource stopping = new();
    private readonly SemaphoreSlim added = new(0, 1);
    private readonly HashSet<long> applied = [];
    private readonly Lock training = new();
    private volatile VocabularyIndex? index;
    private volatile VocabularyIndex? building; // the index a retraining is filling, which takes this server's changes too
    private long newestApplied;
    private Task loading = Task.CompletedTask;
    private Task following = Task.CompletedTask;
    private Task storing = Task.CompletedTask;

    public int Count => index?.Count ?? 0;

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
        var vocabulary = SearchStore.LatestVocabulary(c);
        var count = SearchStore.FeatureCount(c);
        if (count == 0 && vocabulary is null) return; // the first upload trains one
        if (vocabulary is null || Outgrown(vocabulary, count)) Rebuild(c);
        else index = Fill(c, new VocabularyIndex(vocabulary), out newestApplied);
    }

    private static bool Outgrown(Vocabulary vocabulary, long targets)
        => vocabulary.TrainedOn < SampleTargets && targets >= 4L * Math.Max(1, vocabulary.TrainedOn);

    /// <summary>Trains a vocabulary on a sample of the stored pictures, stores it and indexes every picture with it.</summary>
    private void Rebuild(System.Data.Common.DbConnection c)
    {
        var watch = System.Diagnostics.Stopwatch.StartNew();
        var (sample, targets) = SearchStore.Sample(c, SampleTargets);
        var vocabulary = Vocabulary.Train(sample, targets);
        SearchStore.SaveVocabulary(c, vocabulary, time.GetUtcNow().ToUnixTimeSeconds());
        var fresh = new VocabularyIndex(vocabulary);
        // This server's own changes go to both indexes until the swap; other servers' changes since the read
        // began are applied again from the log.
        building = fresh;
        long from;
        try { Fill(c, fresh, out from); }
        catch { building = null; throw; }
        lock (training)
        {
            index = fresh;
            building = null;
            newestApplied = from;
            applied.Clear();
        }
        log.LogInformation("Search vocabulary of {Words} words trained on {Targets} pictures; {Count} indexed in {Ms} ms",
            vocabulary.Words, targets, fresh.Count, watch.ElapsedMilliseconds);
    }

    /// <summary>Every stored picture into <paramref name="target"/>; <paramref name="from"/> is the newest change before the read.</summary>
    private VocabularyIndex Fill(System.Data.Common.DbConnection c, VocabularyIndex target, out long from)
    {
        // Changes committed while the features are read are applied again by the follower: harmless, a change
        // is "index what the database holds now".
        from = SearchChanges.Newest(c);
        var (low, high) = c.Query("SELECT MIN(target_id), MAX(target_id) FROM target_features;",
            r => r.IsDBNull(0) ? (0L, -1L) : (r.GetInt64(0), r.GetInt64(1)))[0];
        if (high < low) return target;
        // Several readers, each over its own range of target ids on its own connection, in id order (so the lists, and which of
        // two equally near postings a query meets first, are the same on every store: PostgreSQL's join returned another order
        // and a query in a hundred another answer), each sorting what it read
        // into words itself (unless the words are stored); then every list grows once and all are filled side by
        // side. Only the descriptors are read: the index keeps no keypoints (the verification reads a candidate's
        // whole features).
        var readers = Math.Clamp(Environment.ProcessorCount, 1, LoadReaders);
        var step = (high - low) / readers + 1;
        var vocabulary = target.Vocabulary;
        var fresh = new System.Collections.Concurrent.ConcurrentBag<(long, long, int[])>(); // words made here, to store
        var read = new List<(long, VocabularyIndex.Prepared)>[readers];
        Parallel.For(0, readers, new ParallelOptions { MaxDegreeOfParallelism = readers }, p =>
        {
            var mine = read[p] = [];
            using var rc = db.Open();
            using var cmd = rc.Command("""
                SELECT f.target_id, f.descriptors, w.vocabulary_id, w.fingerprint, w.words
                FROM target_features f LEFT JOIN search_words w ON w.target_id = f.target_id
                WHERE f.target_id >= @lo AND f.target_id < @hi ORDER BY f.target_id;
                """, null, ("@lo", low + p * step), ("@hi", low + (p + 1) * step));
            using var r = cmd.ExecuteReader();
            while (r.Read())
            {
                var id = r.GetInt64(0);
                var features = Features.FromBytes([], (byte[])r[1], 0, 0);
                var fingerprint = SearchStore.Fingerprint(features.Descriptors);
                var words = vocabulary.StoredId != 0 && !r.IsDBNull(2) && r.GetInt64(2) == vocabulary.StoredId && r.GetInt64(3) == fingerprint
                    ? SearchStore.UnpackWords((byte[])r[4], features.Descriptors.Length / Features.Words, vocabulary.Words)
                    : null;
                var prepared = target.Prepare(features, words);
                if (words is null && vocabulary.StoredId != 0) fresh.Add((id, fingerprint, prepared.Words));
                mine.Add((id, prepared));
            }
        });
        target.AddAll([.. read.SelectMany(r => r)]);
        if (!fresh.IsEmpty) StoreWordsLater(vocabulary.StoredId, [.. fresh]);
        return target;
    }

    /// <summary>Stores words a start had to make, in the background: the index is usable meanwhile, and a failure only means the next start makes them again.</summary>
    private void StoreWordsLater(long vocabularyId, List<(long, long, int[])> rows)
    {
        storing = Task.Run(() =>
        {
            try
            {
                using var c = db.Open();
                SearchStore.SaveWords(c, vocabularyId, rows);
            }
            catch (Exception e) { log.LogWarning(e, "Storing the search words of {Count} pictures failed; the next start makes them again", rows.Count); }
        });
    }

    /// <summary>Waits until the words a start made are stored (the benchmark, before it restarts).</summary>
    internal void WaitUntilWordsStored() => storing.GetAwaiter().GetResult();

    /// <summary>Waits until the stored features are in the index.</summary>
    public void WaitUntilLoaded() => loading.GetAwaiter().GetResult();

    public void Add(long targetId, Features features)
    {
        var current = index;
        if (current is null)
        {
            lock (training)
                // The very first picture: a vocabulary of its own descriptors until there are more to train on.
                current = index ??= new VocabularyIndex(Vocabulary.Train(features.Descriptors, 1));
        }
        current.Add(targetId, features);
        building?.Add(targetId, features);
        if (soleServer) WakeFollower();
    }

    private void WakeFollower()
    {
        try { added.Release(); }
        catch (SemaphoreFullException) { } // already woken, not yet run
    }

    /// <summary>Rounds the follower has run; a sole server's stays still while nothing is added.</summary>
    internal int FollowRounds => Volatile.Read(ref followRounds);
    private int followRounds;

    public void Remove(long targetId)
    {
        index?.Remove(targetId);
        building?.Remove(targetId);
    }

    private async Task FollowAsync(CancellationToken ct)
    {
        var pruned = DateTimeOffset.MinValue;
        while (!ct.IsCancellationRequested)
        {
            try
            {
                if (soleServer) await added.WaitAsync(TimeSpan.FromHours(1), ct);
                else await Task.Delay(FollowInterval, ct);
                Interlocked.Increment(ref followRounds);
                if (!soleServer) ApplyNewChanges();
                if (index is { } current && current.Count > 0 && Outgrown(current.Vocabulary, current.Count))
                {
                    using var c = db.Open();
                    Rebuild(c);
                }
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
                log.LogWarning(e, "Following the search change log failed");
            }
        }
    }

    /// <summary>Applies the changes committed since the last round (another server's uploads and deletions).</summary>
    internal void ApplyNewChanges()
    {
        using var c = db.Open();
        long from;
        lock (training) from = newestApplied - ReorderWindow;
        foreach (var (id, targetId) in SearchChanges.Since(c, from))
        {
            lock (training)
            {
                if (!applied.Add(id)) continue;
                newestApplied = Math.Max(newestApplied, id);
            }
            var features = SearchStore.FeaturesOf(c, targetId);
            if (features is null) Remove(targetId);
            else Add(targetId, features);
        }
        lock (training) applied.RemoveWhere(id => id < newestApplied - ReorderWindow);
    }

    public void Dispose()
    {
        stopping.Cancel();
        try { following.Wait(TimeSpan.FromSeconds(5)); } catch (AggregateException) { }
        try { storing.Wait(TimeSpan.FromSeconds(30)); } catch (AggregateException) { }
        stopping.Dispose();
        added.Dispose();
    }

    /// <summary>Verified matches, best first; <paramref name="visible"/> keeps the targets the caller may find.</summary>
    public List<SearchHit> Search(Features query, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
    {
        WaitUntilLoaded();
        if (index is not { } current) return [];
        var found = current.Candidates(query, visible);
        if (found.Count == 0) return [];
        Dictionary<long, Features> features;
        using (var c = db.Open()) features = SearchStore.FeaturesOf(c, found.Select(f => f.TargetId).ToList());
        // A target deleted since it was indexed has no features any more: it is no candidate.
        return Rank(found.Where(f => features.ContainsKey(f.TargetId)).Select(f => new Candidate(f.TargetId, features[f.TargetId], f.Votes)), query,
            current.SureVotes, current.Workers);
    }

    /// <summary>Verified matches for the picture's bytes, best first; null when they are not a picture.</summary>
    public List<SearchHit>? Search(byte[] picture, Func<IReadOnlyList<long>, IReadOnlySet<long>>? visible = null)
        => InTwoLooks(picture, query => Search(query, visible));

    /// <summary>
    /// Searches the picture as it is described for search (<see cref="OrbSettings.Query"/>) and, when that
    /// finds nothing, once more at <see cref="OrbSettings.SoftQuery"/>, where only matches with at least
    /// <see cref="Verifier.MinSoftInliers"/> inliers, of candidates with sure votes, count (the smaller picture's
    /// weaker corners let more chance agreements through). Null when the bytes are not a picture.
    /// </summary>
    public static List<SearchHit>? InTwoLooks(byte[] picture, Func<Features, List<SearchHit>> search)
    {
        using var gray = Cv2.ImDecode(picture, ImreadModes.Grayscale);
        if (gray.Empty()) return null;
        var hits = search(OrbFeatures.Extract(gray, OrbSettings.Query));
        if (hits.Count > 0) return hits;
        // Few votes and the softer look are two weak signs; together they let a shared pattern (a checker, a logo) through.
        return search(OrbFeatures.Extract(gray, OrbSettings.SoftQuery)).Where(h => h.Inliers >= Verifier.MinSoftInliers && !h.Weak).ToList();
    }

    /// <summary>
    /// Verifies the candidates, side by side on up to <paramref name="workers"/> cores; one with fewer than
    /// <paramref name="sureVotes"/> votes needs <see cref="Verifier.StrongInliers"/>.
    /// </summary>
    public static List<SearchHit> Rank(IEnumerable<Candidate> candidates, Features query, double sureVotes = 0, int workers = 1)
    {
        var ranked = candidates.OrderByDescending(c => c.Votes).ToList();
        if (ranked.Count == 0) return [];
        // Candidates far behind the leader are noise; verifying them costs more than it finds.
        var top = ranked[0].Votes;
        var verified = ranked.TakeWhile(c => c.Votes >= 0.2f * top).ToArray();
        var hits = new SearchHit?[verified.Length];
        Parallel.For(0, verified.Length, new ParallelOptions { MaxDegreeOfParallelism = Math.Max(1, workers) }, i =>
        {
            var candidate = verified[i];
            var needed = candidate.Votes < sureVotes ? Verifier.StrongInliers : Verifier.MinInliers;
            var inliers = Verifier.Inliers(query, candidate.Features, needed);
            if (inliers >= needed)
                hits[i] = new SearchHit(candidate.TargetId, Verifier.Similarity(inliers, query, candidate.Features), inliers, candidate.Votes < sureVotes);
        });
        return hits.OfType<SearchHit>().OrderByDescending(h => h.Similarity).ThenByDescending(h => h.Inliers).ThenBy(h => h.TargetId).ToList();
    }
}
