using Microsoft.Data.Sqlite;

namespace Framelink.Server.Tests.Support;

/// <summary>A data folder of a test's own (and a database of its own when the tests run on PostgreSQL), removed when the test ends.</summary>
public sealed class TempDirectory : IDisposable
{
    public string Path { get; } = System.IO.Path.Combine(System.IO.Path.GetTempPath(), "framelink-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The connection string of this test's PostgreSQL database; null on SQLite.</summary>
    public string? Postgres { get; } = TestStore.CreateDatabase();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        TestStore.DropDatabase(Postgres);
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
