/*
 * Runs SQL on an open connection through extension methods that get their command from Command,
 * which binds the named values. Query turns rows into objects and One builds on it, while Insert
 * combines Exec and Scalar. A caller inside a transaction must pass it along, because SQLite's
 * provider rejects a command that lacks the connection's pending transaction.
 */
using Microsoft.Data.Sqlite;

namespace Framelink.Server.Data;

/// <summary>Small helpers over parameterised commands: <c>c.Exec("… @id …", null, ("@id", id))</c>.</summary>
internal static class Sql
{
    public static SqliteCommand Command(this SqliteConnection c, string sql, SqliteTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        // A null value has to become DBNull, since the provider refuses a parameter whose value is
        // null.
        foreach (var (name, value) in parameters)
            cmd.Parameters.AddWithValue(name, value ?? DBNull.Value);
        return cmd;
    }

    public static int Exec(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        var value = cmd.ExecuteScalar();
        // No row and an SQL NULL both come back as null.
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> read, SqliteTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        return list;
    }

    public static T? One<T>(this SqliteConnection c, string sql, Func<SqliteDataReader, T> read, SqliteTransaction? tx = null, params (string, object?)[] p)
    {
        // Reads the whole result before taking its first row; without rows a value type yields its
        // default, such as 0.
        var list = c.Query(sql, read, tx, p);
        return list.Count > 0 ? list[0] : default;
    }

    public static long Insert(this SqliteConnection c, string sql, SqliteTransaction? tx = null, params (string, object?)[] p)
    {
        c.Exec(sql, tx, p);
        // The row id belongs to the connection, so no other insert may come between.
        return (long)c.Scalar("SELECT last_insert_rowid();", tx)!;
    }

    public static string? NullableString(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? NullableLong(this SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);
}
