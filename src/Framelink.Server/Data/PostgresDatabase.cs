using System.Data.Common;
using Npgsql;

namespace Framelink.Server.Data;

/// <summary>
/// A PostgreSQL database shared by every server that is given its connection string. Tables are the
/// SQLite schema with PostgreSQL's types (<see cref="Schema.ForPostgres"/>); the version is kept in
/// <c>schema_version</c>.
/// </summary>
internal sealed class PostgresDatabase : Database
{
    private readonly NpgsqlDataSource source;

    public PostgresDatabase(string connectionString)
    {
        source = NpgsqlDataSource.Create(connectionString);
        Description = Describe(connectionString);
    }

    public override string Kind => "PostgreSQL";

    /// <summary>Host and database of the connection, without its password (for the log).</summary>
    public string Description { get; }

    public override DbConnection Open() => source.OpenConnection();

    public override void Migrate()
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        // Servers starting together take turns; the second finds the schema made.
        c.Exec("SELECT pg_advisory_xact_lock(@k);", tx, ("@k", Locks.Migration));
        c.Exec("CREATE TABLE IF NOT EXISTS schema_version(version INTEGER NOT NULL);", tx);
        var version = Convert.ToInt32(c.Scalar("SELECT version FROM schema_version;", tx) ?? 0);
        Schema.CheckNotNewer(version);
        for (var v = version; v < Schema.Version; v++)
            c.Exec(Schema.ForPostgres(Schema.Migrations[v]), tx);
        c.Exec("DELETE FROM schema_version;", tx);
        c.Exec("INSERT INTO schema_version(version) VALUES(@v);", tx, ("@v", Schema.Version));
        tx.Commit();
    }

    public override void Exclusive(long lockId, Action<DbConnection, DbTransaction> work)
    {
        using var c = Open();
        using var tx = c.BeginTransaction();
        c.Exec("SELECT pg_advisory_xact_lock(@k);", tx, ("@k", lockId));
        work(c, tx);
        tx.Commit();
    }

    /// <summary>A transaction-scoped advisory lock on (<see cref="Database.Locks.User"/>, id): the two-key space, apart from <see cref="Exclusive"/>'s.</summary>
    public override void LockUser(DbConnection c, DbTransaction tx, long user)
        // Ids past 2^31 share a key with another user's: they only wait for each other.
        => c.Exec("SELECT pg_advisory_xact_lock(@k, @u);", tx, ("@k", Locks.User), ("@u", unchecked((int)user)));

    private static string Describe(string connectionString)
    {
        var b = new NpgsqlConnectionStringBuilder(connectionString);
        return $"{b.Host}{(b.Port != 5432 ? ":" + b.Port : "")}/{b.Database}";
    }
}
