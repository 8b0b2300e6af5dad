using Microsoft.Data.Sqlite;

namespace Framelink.Server.Data;

/// <summary>The SQLite file. Every command goes through <see cref="Sql"/> with parameters, never with text pasted in.</summary>
internal sealed class Database
{
    private readonly string connectionString;

    private readonly string path;

    public Database(string path)
    {
        this.path = path;
        connectionString = new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = SqliteOpenMode.ReadWriteCreate,
            Pooling = true,
            DefaultTimeout = 30,
        }.ToString();
    }

    public SqliteConnection Open()
    {
        var connection = new SqliteConnection(connectionString);
        connection.Open();
        connection.Exec("PRAGMA foreign_keys = ON;");
        return connection;
    }

    /// <summary>Creates or upgrades the schema to <see cref="Schema.Version"/> (PRAGMA user_version).</summary>
    public void Migrate()
    {
        if (!OperatingSystem.IsWindows() && !File.Exists(path))
            Common.PrivateFiles.Create(path).Dispose(); // SQLite keeps the mode of the file it opens, and gives its -wal and -shm files the same
        using var c = Open();
        c.Exec("PRAGMA journal_mode = WAL;");
        var version = Convert.ToInt32(c.Scalar("PRAGMA user_version;"));
        if (version > Schema.Version)
            throw new InvalidOperationException(
                $"The database was made by a newer server (schema {version}, this one knows {Schema.Version}); use a newer server or another data folder.");
        for (var v = version; v < Schema.Version; v++)
        {
            using var tx = c.BeginTransaction();
            c.Exec(Schema.Migrations[v], tx);
            c.Exec($"PRAGMA user_version = {v + 1};", tx); // a constant of ours, not input
            tx.Commit();
        }
    }
}
