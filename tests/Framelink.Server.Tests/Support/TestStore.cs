using Npgsql;

namespace Framelink.Server.Tests.Support;

/// <summary>
/// The store a test's server keeps its state in. SQLite in the data folder, unless FRAMELINK_TEST_POSTGRES
/// holds a connection string to a PostgreSQL server that may create databases: then every test folder
/// gets a fresh database of its own there (dropped again at the end), and the same tests run on PostgreSQL.
/// </summary>
public static class TestStore
{
    public static string? Server => Environment.GetEnvironmentVariable("FRAMELINK_TEST_POSTGRES") is { Length: > 0 } s ? s : null;

    public static bool IsPostgres => Server is not null;

    /// <summary>A new empty database's connection string, or null on SQLite.</summary>
    public static string? CreateDatabase()
    {
        if (Server is not { } server) return null;
        var name = "framelink_test_" + Guid.NewGuid().ToString("N")[..16];
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var cmd = new NpgsqlCommand($"CREATE DATABASE {name};", c); // a name of ours: letters, digits, '_'
            cmd.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name }.ConnectionString;
    }

    public static void DropDatabase(string? connectionString)
    {
        if (connectionString is null || Server is not { } server) return;
        var name = new NpgsqlConnectionStringBuilder(connectionString).Database!;
        NpgsqlConnection.ClearAllPools();
        using var c = new NpgsqlConnection(server);
        c.Open();
        using var cmd = new NpgsqlCommand($"DROP DATABASE IF EXISTS {name} WITH (FORCE);", c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>A connection to a test server's store, as the server opens it.</summary>
    internal static System.Data.Common.DbConnection Open(string dataDirectory, string? postgres)
        => Data.Database.Create(Path.Combine(dataDirectory, "framelink.db"), postgres).Open();
}
