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

    /// <summary>The descriptors of up to <paramref name="targets"/> stored pictures picked at random, one array.</summary>
    public static (ulong[] Descriptors, int Targets) Sample(DbConnection c, int targets)
    {
        var rows = c.Query("SELECT descriptors FROM target_features ORDER BY random() LIMIT @n;",
            r => Features.FromBytes([], (byte[])r[0], 0, 0).Descriptors, null, ("@n", targets));
        return (rows.SelectMany(d => d).ToArray(), rows.Count);
    }

    public static Vocabulary? LatestVocabulary(DbConnection c)
        => c.Query("SELECT centers FROM search_vocabulary ORDER BY id DESC LIMIT 1;", r => (byte[])r[0]) is [var bytes]
            ? Vocabulary.FromBytes(bytes) : null;

    public static void SaveVocabulary(DbConnection c, Vocabulary vocabulary, long now)
    {
        using var tx = c.BeginTransaction();
        var id = c.Insert("INSERT INTO search_vocabulary(trained_on, centers, created_at) VALUES(@n, @c, @now);", tx,
            ("@n", vocabulary.TrainedOn), ("@c", vocabulary.ToBytes()), ("@now", now));
        c.Exec("DELETE FROM search_vocabulary WHERE id < @id;", tx, ("@id", id));
        tx.Commit();
    }
}
