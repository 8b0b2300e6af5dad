using System.Data.Common;

namespace Framelink.Server.Data;

/// <summary>
/// Where the server's state lives: one SQLite file under the data folder (<see cref="SqliteDatabase"/>,
/// the default) or a PostgreSQL database that several servers share (<see cref="PostgresDatabase"/>).
/// Everything else speaks to it through <see cref="Open"/> and the parameterised helpers in <see cref="Sql"/>;
/// the SQL is written once for both.
/// </summary>
internal abstract class Database
{
    /// <summary>"SQLite" or "PostgreSQL", for the log and the start-up banner.</summary>
    public abstract string Kind { get; }

    /// <summary>An open connection; dispose it to give it back to the pool.</summary>
    public abstract DbConnection Open();

    /// <summary>Creates or upgrades the schema to <see cref="Schema.Version"/>; safe when several servers start at once.</summary>
    public abstract void Migrate();

    /// <summary>
    /// Runs <paramref name="work"/> in a transaction that no other server runs at the same time under the
    /// same <paramref name="lockId"/> (the demo seeding of an empty database, a vocabulary's training).
    /// </summary>
    public abstract void Exclusive(long lockId, Action<DbConnection, DbTransaction> work);

    /// <summary>
    /// Holds <paramref name="user"/>'s lock until <paramref name="tx"/> ends: the writers of one user's
    /// files and targets take turns across every server on this store, so a count made inside the
    /// transaction still holds when it commits.
    /// </summary>
    public abstract void LockUser(DbConnection c, DbTransaction tx, long user);

    public static Database Create(string sqlitePath, string? postgresConnectionString)
        => string.IsNullOrWhiteSpace(postgresConnectionString) ? new SqliteDatabase(sqlitePath) : new PostgresDatabase(postgresConnectionString);

    /// <summary>Names of the locks of <see cref="Exclusive"/>.</summary>
    public static class Locks
    {
        public const long Migration = 0x46_4c_00_01;
        public const long DemoSeed = 0x46_4c_00_02;
        public const long Vocabulary = 0x46_4c_00_03;

        /// <summary>The first key of a user's lock (<see cref="LockUser"/>); the second is the user's id.</summary>
        public const int User = 0x46_4c_01;
    }
}
