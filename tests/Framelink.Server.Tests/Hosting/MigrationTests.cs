using Framelink.Server.Tests.Targets;

namespace Framelink.Server.Tests.Hosting;

/// <summary>
/// A SQLite data folder moved into PostgreSQL with the one command. Needs a PostgreSQL server
/// (FRAMELINK_TEST_POSTGRES); in the SQLite-only run there is nothing to move into, and it returns at once.
/// </summary>
public sealed class MigrationTests(Xunit.Abstractions.ITestOutputHelper output)
{
    [Fact]
    public async Task A_sqlite_folder_moves_into_postgres_whole_and_a_second_move_into_the_same_database_is_refused()
    {
        if (!TestStore.IsPostgres) { output.WriteLine("no PostgreSQL server given: nothing to migrate into"); return; }
        using var temp = new ServerData();
        Api user;
        long id;
        await using (var sqlite = await CompanionServer.StartAsync(new CompanionServerOptions { DataDirectory = temp.Path, Limits = ServerFixture.TestLimits }))
        {
            user = await SeveralServersTests.SignIn(sqlite.BaseUrl, sqlite.LatestCode, sqlite.BaseUrl, "mover@example.com");
            id = await TargetFlow.UploadAsync(user, 880, "Moved");
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        var counts = Data.PostgresMigration.Run(Path.Combine(temp.Path, "framelink.db"), temp.Postgres!);
        Assert.Contains(counts, c => c.Table == "targets" && c.Rows == 9); // the eight demo posters and ours

        await using var pg = await CompanionServer.StartAsync(new CompanionServerOptions
            { DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, Limits = ServerFixture.TestLimits });
        var moved = new Api(pg.BaseUrl, user.AccessToken);
        // The same token, the same target, its picture found by a photo, the demo content not seeded twice.
        Assert.True(TargetFlow.Lists((await moved.PostAsync("/target/list/active")).AssertSuccess(), id));
        var hits = (await moved.PostAsync(pg.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(880))))).AssertSuccess();
        Assert.Equal(id, hits.Data[0].GetProperty("id").GetInt64());
        Assert.Equal(3, (await moved.PostAsync("/objects/list3d")).Data.GetArrayLength());
        // New rows get new ids after the copied ones.
        var next = await TargetFlow.UploadAsync(moved, 881, "After");
        Assert.True(next > id);

        var again = Assert.Throws<InvalidOperationException>(() => Data.PostgresMigration.Run(Path.Combine(temp.Path, "framelink.db"), temp.Postgres!));
        Assert.Contains("not empty", again.Message);
    }
}
