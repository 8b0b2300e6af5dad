/*
 * Turns rows of targets into the objects that the lists answer with. Load runs the caller's
 * condition in one query, then hands the ids to ObjectsOf, which fetches the content of them all
 * in a second query and groups it by target, so the number of queries stays at two however long
 * the list is. Stored file names leave as addresses made by Links.
 */
using Framelink.Server.Common;
using Framelink.Server.Data;
using Microsoft.Data.Sqlite;

namespace Framelink.Server.Targets;

/// <summary>A target as the app's target lists and a store's collections read it: its fields, owner and content objects.</summary>
internal static class TargetItems
{
    /// <param name="where">A condition of ours over <c>t</c> (targets) and <c>u</c> (owner); never client text.</param>
    public static List<object> Load(SqliteConnection c, Links links, string where, string orderBy, params (string, object?)[] p)
    {
        // The order is pasted into the SQL just as the condition is, so it too must be fixed text;
        // client values go through p.
        var rows = c.Query($"""
            SELECT t.id, t.name, t.target_file, t.preview_file, t.access_type, t.status, u.email, t.created_at
            FROM targets t JOIN users u ON u.id = t.owner_id
            WHERE {where} ORDER BY {orderBy};
            """, r => (Id: r.GetInt64(0), Name: r.NullableString(1), File: r.GetString(2), Preview: r.GetString(3),
                Access: r.GetInt32(4), Status: r.GetInt32(5), Email: r.GetString(6), Created: r.GetInt64(7)), null, p);
        var objects = ObjectsOf(c, links, rows.Select(r => r.Id));
        return rows.Select(r => (object)new
        {
            // Stored Unix seconds go out in round-trip form with a zero offset: 0 becomes
            // 1970-01-01T00:00:00.0000000+00:00.
            id = r.Id,
            name = r.Name,
            target_file = links.File(r.File),
            link_preview = links.File(r.Preview),
            access_type = r.Access,
            status = r.Status,
            email = r.Email,
            created_at = DateTimeOffset.FromUnixTimeSeconds(r.Created).ToString("O"),
            objects = objects.TryGetValue(r.Id, out var list) ? list : [],
        }).ToList();
    }

    /// <summary>Each target's content objects, oldest first: id, type and the whole address of the content.</summary>
    public static Dictionary<long, List<object>> ObjectsOf(SqliteConnection c, Links links, IEnumerable<long> targetIds)
    {
        // The ids travel as one JSON parameter, such as [3,8], which json_each unfolds into rows,
        // so the SQL text is the same for any count. No ids give [] and an empty result.
        var ids = System.Text.Json.JsonSerializer.Serialize(targetIds.ToArray());
        var result = new Dictionary<long, List<object>>();
        var rows = c.Query("""
            SELECT o.id, o.target_id, o.type, o.file_name, o.model_id, m.archive_file
            FROM target_objects o LEFT JOIN models m ON m.id = o.model_id
            WHERE o.target_id IN (SELECT value FROM json_each(@ids)) ORDER BY o.id;
            """, r => (Id: r.GetInt64(0), Target: r.GetInt64(1), Type: r.GetString(2), File: r.NullableString(3),
                Model: r.NullableLong(4), Archive: r.NullableString(5)), null, ("@ids", ids));
        foreach (var o in rows)
        {
            if (!result.TryGetValue(o.Target, out var list)) result[o.Target] = list = [];
            // 3D content has no file of its own, so its address comes from the archive of its
            // model.
            list.Add(new { id = o.Id, type = o.Type, link_object = links.FileOrNull(o.File ?? o.Archive), model_id = o.Model });
        }
        return result;
    }
}
