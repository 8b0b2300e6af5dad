using System.Data.Common;
using Framelink.Server.Data;

namespace Framelink.Server.Search;

/// <summary>
/// The log of picture changes that keeps every server's search index in step with the shared database:
/// a row per new, replaced or deleted target picture, written in the change's own transaction, so a
/// change is in the log exactly when it is committed.
/// </summary>
internal static class SearchChanges
{
    public static void Record(DbConnection c, DbTransaction tx, long targetId, long now)
        => c.Exec("INSERT INTO search_changes(target_id, changed_at) VALUES(@t, @now);", tx, ("@t", targetId), ("@now", now));

    public static long Newest(DbConnection c)
        => Convert.ToInt64(c.Scalar("SELECT COALESCE(MAX(id), 0) FROM search_changes;") ?? 0L);

    /// <summary>Changes with an id above <paramref name="after"/>, oldest first.</summary>
    public static List<(long Id, long TargetId)> Since(DbConnection c, long after)
        => c.Query("SELECT id, target_id FROM search_changes WHERE id > @a ORDER BY id;", r => (r.GetInt64(0), r.GetInt64(1)), null, ("@a", after));

    /// <summary>Drops rows older than <paramref name="before"/> (unix seconds); a server that was down that long reloads everything at its start anyway.</summary>
    public static void Prune(DbConnection c, long before)
        => c.Exec("DELETE FROM search_changes WHERE changed_at < @b;", null, ("@b", before));
}
