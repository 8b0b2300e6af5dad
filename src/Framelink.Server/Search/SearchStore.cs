using System.Data.Common;
using Framelink.Server.Data;

namespace Framelink.Server.Search;

/// <summary>What the search keeps in the database: each target's features and the vocabulary.</summary>
internal static class SearchStore
{
    public const string FeatureColumns = "target_id, width, height, keypoints, descriptors";

    public static (long TargetId, Features Features) ReadFeatures(DbDataReader r)
        => (r.GetInt64(0), Features.FromBytes((byte[])r[3], (byte[])r[4], r.Int(1), r.Int(2)));

    public static Features? FeaturesOf(DbConnection c, long targetId)
        => c.Query($"SELECT {FeatureColumns} FROM target_features WHERE target_id = @t;", ReadFeatures, null, ("@t", targetId))
            is [var row] ? row.Features : null;

    public static Dictionary<long, Features> FeaturesOf(DbConnection c, IReadOnlyCollection<long> targetIds)
    {
        if (targetIds.Count == 0) return [];
        var list = Sql.List("@id", targetIds, out var p);
        return c.Query($"SELECT {FeatureColumns} FROM target_features WHERE target_id IN ({list});", ReadFeatures, null, p)
            .ToDictionary(r => r.TargetId, r => r.Features);
    }

    public static long FeatureCount(DbConnection c) => Convert.ToInt64(c.Scalar("SELECT COUNT(*) FROM target_features;"));

    /// <summary>
    /// The descriptors of up to <paramref name="targets"/> stored pictures, one array: an even spread over the ids, the
    /// same on every store and every start for the same pictures (so two servers, or SQLite and PostgreSQL, train the
    /// same words from the same collection; a random pick gave each its own words, and its own answers to a few queries in a hundred).
    /// </summary>
    public static (ulong[] Descriptors, int Targets) Sample(DbConnection c, int targets)
    {
        var rows = c.Query("SELECT descriptors FROM target_features ORDER BY (target_id * 2654435761) % 1000003, target_id LIMIT @n;", // SampleOrder
            r => Features.FromBytes([], (byte[])r[0], 0, 0).Descriptors, null, ("@n", targets));
        return (rows.SelectMany(d => d).ToArray(), rows.Count);
    }

    /// <summary>The order <see cref="Sample"/> takes pictures in (then by id), as the query computes it.</summary>
    public static long SampleOrder(long targetId) => targetId * 2654435761L % 1000003;

    public static Vocabulary? LatestVocabulary(DbConnection c)
    {
        if (c.Query("SELECT id, centers FROM search_vocabulary ORDER BY id DESC LIMIT 1;", r => (r.GetInt64(0), (byte[])r[1])) is not [var (id, bytes)])
            return null;
        var vocabulary = Vocabulary.FromBytes(bytes);
        vocabulary.StoredId = id;
        return vocabulary;
    }

    /// <summary>A fingerprint of a picture's descriptors: stored words made from other descriptors are stale.</summary>
    public static long Fingerprint(ReadOnlySpan<ulong> descriptors)
    {
        var h = 14695981039346656037UL ^ (ulong)descriptors.Length;
        foreach (var x in descriptors) h = (h ^ x) * 1099511628211UL;
        return unchecked((long)h);
    }

    /// <summary>Stores pictures' words (as made by <paramref name="vocabularyId"/>), a few hundred a transaction; targets deleted meanwhile are skipped.</summary>
    public static void SaveWords(DbConnection c, long vocabularyId, IReadOnlyList<(long TargetId, long Fingerprint, int[] Words)> rows)
    {
        const int batch = 500;
        for (var start = 0; start < rows.Count; start += batch)
        {
            using var tx = c.BeginTransaction();
            foreach (var (targetId, fingerprint, words) in rows.Skip(start).Take(batch))
            {
                var packed = new byte[words.Length * 2];
                for (var i = 0; i < words.Length; i++) { packed[2 * i] = (byte)words[i]; packed[2 * i + 1] = (byte)(words[i] >> 8); }
                c.Exec("""
                    INSERT INTO search_words(target_id, vocabulary_id, fingerprint, words)
                    SELECT @t, @v, @f, @w WHERE EXISTS (SELECT 1 FROM targets WHERE id = @t)
                    ON CONFLICT(target_id) DO UPDATE SET vocabulary_id = excluded.vocabulary_id, fingerprint = excluded.fingerprint, words = excluded.words;
                    """, tx, ("@t", targetId), ("@v", vocabularyId), ("@f", fingerprint), ("@w", packed));
            }
            tx.Commit();
        }
    }

    /// <summary>Reads <see cref="SaveWords"/>' packing back; null when the row does not fit the picture.</summary>
    public static int[]? UnpackWords(byte[] packed, int descriptors, int vocabularyWords)
    {
        if (packed.Length != descriptors * 2) return null;
        var words = new int[descriptors];
        for (var i = 0; i < descriptors; i++)
        {
            var w = packed[2 * i] | (packed[2 * i + 1] << 8);
            if (w >= vocabularyWords) return null;
            words[i] = w;
        }
        return words;
    }

    public static void SaveVocabulary(DbConnection c, Vocabulary vocabulary, long now)
    {
        using var tx = c.BeginTransaction();
        var id = c.Insert("INSERT INTO search_vocabulary(trained_on, centers, created_at) VALUES(@n, @c, @now);", tx,
            ("@n", vocabulary.TrainedOn), ("@c", vocabulary.ToBytes()), ("@now", now));
        c.Exec("DELETE FROM search_vocabulary WHERE id < @id;", tx, ("@id", id));
        c.Exec("DELETE FROM search_words WHERE vocabulary_id <> @id;", tx, ("@id", id));
        tx.Commit();
        vocabulary.StoredId = id;
    }
}
