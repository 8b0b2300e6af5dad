using System.Data.Common;

namespace Framelink.Server.Data;

/// <summary>
/// Small helpers over parameterised commands: <c>c.Exec("… @id …", null, ("@id", id))</c>. The SQL is
/// written once for both stores: plain SQL that SQLite and PostgreSQL read alike (<c>ON CONFLICT</c>,
/// <c>RETURNING</c>), never text pasted in.
/// </summary>
internal static class Sql
{
    public static DbCommand Command(this DbConnection c, string sql, DbTransaction? tx, params (string Name, object? Value)[] parameters)
    {
        var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        cmd.Transaction = tx;
        foreach (var (name, value) in parameters)
        {
            var p = cmd.CreateParameter();
            p.ParameterName = name;
            p.Value = value ?? DBNull.Value;
            cmd.Parameters.Add(p);
        }
        return cmd;
    }

    public static int Exec(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        return cmd.ExecuteNonQuery();
    }

    public static object? Scalar(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        var value = cmd.ExecuteScalar();
        return value is DBNull ? null : value;
    }

    public static List<T> Query<T>(this DbConnection c, string sql, Func<DbDataReader, T> read, DbTransaction? tx = null, params (string, object?)[] p)
    {
        using var cmd = c.Command(sql, tx, p);
        using var reader = cmd.ExecuteReader();
        var list = new List<T>();
        while (reader.Read()) list.Add(read(reader));
        return list;
    }

    public static T? One<T>(this DbConnection c, string sql, Func<DbDataReader, T> read, DbTransaction? tx = null, params (string, object?)[] p)
    {
        var list = c.Query(sql, read, tx, p);
        return list.Count > 0 ? list[0] : default;
    }

    /// <summary>Runs an INSERT into a table with an <c>id</c> key and returns the new row's id.</summary>
    public static long Insert(this DbConnection c, string sql, DbTransaction? tx = null, params (string, object?)[] p)
        => Convert.ToInt64(c.Scalar(sql.TrimEnd().TrimEnd(';') + " RETURNING id;", tx, p));

    /// <summary>
    /// "@name0, @name1, …" for an IN list, with one parameter per value: <c>$"… IN ({Sql.List("@ids", ids, out var p)})"</c>.
    /// An empty list gives "NULL", which matches nothing.
    /// </summary>
    public static string List(string name, IEnumerable<long> values, out (string, object?)[] parameters)
    {
        parameters = values.Select((v, i) => ($"{name}{i}", (object?)v)).ToArray();
        return parameters.Length == 0 ? "NULL" : string.Join(", ", parameters.Select(p => p.Item1));
    }

    public static string? NullableString(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
    public static long? NullableLong(this DbDataReader r, int i) => r.IsDBNull(i) ? null : r.GetInt64(i);

    /// <summary>An integer column as int, whichever width the store keeps it in.</summary>
    public static int Int(this DbDataReader r, int i) => checked((int)r.GetInt64(i));
}
