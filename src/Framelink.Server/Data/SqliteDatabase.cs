using System.Data.Common;
using Microsoft.Data.Sqlite;

namespace Framelink.Server.Data;

/// <summary>The SQLite file of a data folder, in write-ahead-log mode.</summary>
internal sealed class SqliteDatabase : Database
{
    private readonly string connectionString;

    public SqliteDatabase(string path)
    {
        Path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public string Path { get; }
    public override string Kind => "SQLite";

    public override DbConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        connection.Exec("PRAGMA foreign_keys = ON;");
        return connection;
    }

    public override void Migrate()
    {
        // SQLite keeps the mode of the file it opens, and gives its -wal and -shm files the same. Another
        // server starting on the same folder may be making the file at this moment: open or create, never fail.
        if (!OperatingSystem.IsWindows())
        {
            new FileStream(Path, new FileStreamOptions
            {
                Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.ReadWrite | FileShare.Delete,
                UnixCreateMode = Common.PrivateFiles.FileMode,
            }).Dispose();
            Common.PrivateFiles.Tighten(Path);
        }
        using var c = Open();
        c.Exec("PRAGMA journal_mode = WAL;");
        // BEGIN IMMEDIATE: a second server starting on the same file waits here instead of migrating twice.
        using var tx = ((SqliteConnection)c).BeginTransaction(deferred: false);
        var version = Convert.ToInt32(c.Scalar("PRAGMA user_version;", tx));
        Schema.CheckNotNewer(version);
        for (var v = version; v < Schema.Version; v++)
            c.Exec(Schema.Migrations[v], tx);
        c.Exec($"PRAGMA user_version = {Schema.Version};", tx); // a constant of ours, not input
        tx.Commit();
    }

    /// <summary>
    /// Nothing to take: a transaction here begins immediate (the connection's default, BEGIN IMMEDIATE), so it
    /// holds the file's one write lock from its start, and every writer of the file, in any server, waits for it.
    /// </summary>
    public override void LockUser(DbConnection c, DbTransaction tx, long user)
    {
        if (tx.Connection is null) throw new InvalidOperationException("The transaction has ended.");
    }

    /// <summary>SQLite has one writer at a time: an immediate transaction holds the file's write lock throughout.</summary>
    public override void Exclusive(long lockId, Action<DbConnection, DbTransaction> work)
    {
        using var c = Open();
        using var tx = ((SqliteConnection)c).BeginTransaction(deferred: false);
        work(c, tx);
        tx.Commit();
    }
}
