using Microsoft.Data.Sqlite;
using Npgsql;

namespace Framelink.Server.Data;

/// <summary>
/// <c>migrate-to-postgres --data DIR --postgres "…"</c>: copies the state of a data folder's SQLite file
/// into an empty PostgreSQL database in one transaction (all or nothing). The stored files stay in the
/// data folder, which the servers over PostgreSQL keep using for them.
/// </summary>
internal static class PostgresMigration
{
    // Parents before children, so every foreign key finds its row.
    private static readonly string[] Tables =
    [
        "users", "signup_codes", "devices", "access_tokens", "refresh_tokens", "models", "targets", "target_objects", "shares",
        "target_features", "search_words", "files", "branches", "collections", "collection_targets", "meta", "search_changes", "search_vocabulary",
    ];

    /// <summary>Tables whose <c>id</c> PostgreSQL numbers itself; its counter is moved past the copied rows.</summary>
    private static readonly string[] Identities =
        ["users", "signup_codes", "targets", "models", "target_objects", "branches", "collections", "search_changes", "search_vocabulary"];

    public static IReadOnlyList<(string Table, long Rows)> Run(string sqlitePath, string postgres, Action<string>? progress = null)
    {
        if (!File.Exists(sqlitePath)) throw new FileNotFoundException($"There is no database at {sqlitePath}.", sqlitePath);
        var sqlite = new SqliteDatabase(sqlitePath);
        sqlite.Migrate(); // an older folder is brought to the current schema first
        var target = new PostgresDatabase(postgres);
        target.Migrate();

        using var from = sqlite.Open();
        using var to = target.Open();
        using var tx = to.BeginTransaction();
        to.Exec("SELECT pg_advisory_xact_lock(@k);", tx, ("@k", Database.Locks.Migration));
        foreach (var table in Tables)
            if (to.Scalar($"SELECT 1 FROM {table} LIMIT 1;", tx) is not null) // table names are our constants
                throw new InvalidOperationException($"The PostgreSQL database is not empty (table {table} has rows); migrate into a new database.");

        var counts = new List<(string, long)>();
        foreach (var table in Tables)
        {
            var rows = Copy((SqliteConnection)from, (NpgsqlConnection)to, (NpgsqlTransaction)tx, table);
            counts.Add((table, rows));
            progress?.Invoke($"{table}: {rows} rows");
        }
        foreach (var table in Identities)
            to.Exec($"SELECT setval(pg_get_serial_sequence('{table}', 'id'), COALESCE((SELECT MAX(id) FROM {table}), 0) + 1, false);", tx);
        tx.Commit();
        return counts;
    }

    private static long Copy(SqliteConnection from, NpgsqlConnection to, NpgsqlTransaction tx, string table)
    {
        using var read = from.CreateCommand();
        read.CommandText = $"SELECT * FROM {table};";
        using var r = read.ExecuteReader();
        var columns = Enumerable.Range(0, r.FieldCount).Select(r.GetName).ToArray();
        var insert = $"INSERT INTO {table}({string.Join(", ", columns)}) VALUES({string.Join(", ", columns.Select((_, i) => "$" + (i + 1)))});";
        long rows = 0;
        var batch = new NpgsqlBatch(to, tx);
        while (r.Read())
        {
            var command = new NpgsqlBatchCommand(insert);
            for (var i = 0; i < columns.Length; i++)
                command.Parameters.Add(new NpgsqlParameter { Value = r.IsDBNull(i) ? DBNull.Value : r.GetValue(i) });
            batch.BatchCommands.Add(command);
            rows++;
            if (batch.BatchCommands.Count == 500) { batch.ExecuteNonQuery(); batch.Dispose(); batch = new NpgsqlBatch(to, tx); }
        }
        if (batch.BatchCommands.Count > 0) batch.ExecuteNonQuery();
        batch.Dispose();
        return rows;
    }
}
