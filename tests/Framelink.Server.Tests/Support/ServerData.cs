using Framelink.Tests.Support;
using Microsoft.Data.Sqlite;

namespace Framelink.Server.Tests.Support;

/// <summary>
/// Where a test's own server keeps everything: a fresh data folder and, when the tests run on PostgreSQL,
/// a fresh database (<see cref="Postgres"/>); both removed when the test ends.
/// </summary>
public sealed class ServerData : IDisposable
{
    private readonly TempFolder folder = new();

    public string Path => folder.Path;

    /// <summary>The connection string of this test's PostgreSQL database; null on SQLite.</summary>
    public string? Postgres { get; } = TestStore.CreateDatabase();

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        TestStore.DropDatabase(Postgres);
        folder.Dispose();
    }
}
