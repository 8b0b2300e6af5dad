/*
 * Starts a server twice on one data folder and compares what the two runs show: addresses, poster
 * files, demo content and a working sign-in. A separate test checks that the token endpoint
 * accepts the client named in the options and refuses a different one. Start times are written to
 * the test output and not asserted.
 */
using System.Diagnostics;

namespace Framelink.Server.Tests.Hosting;

public sealed class StartupTests(Xunit.Abstractions.ITestOutputHelper output)
{
    // How long the starts take is measured by `bench/Framelink.Bench -- server-start`; here the
    // times are only reported, as a loaded machine stretches them at random.
    [Fact]
    public async Task Starts_on_a_free_loopback_port_with_whole_urls_and_restarts_on_a_seeded_folder_without_seeding_again()
    {
        using var temp = new ServerData();
        {
            // Both starts use these same options, with demo seeding left at its default, so the
            // second start could seed again if it did not notice the content.
            var options = new CompanionServerOptions { DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres };
            var watch = Stopwatch.StartNew();
            string posterFolder;
            // The inner scope disposes the first server before the second opens the same folder;
            // only the poster folder's path is carried out of it.
            await using (var first = await CompanionServer.StartAsync(options))
            {
                var seeding = watch.ElapsedMilliseconds;
                output.WriteLine($"first start with demo seeding: {seeding} ms");
                // The pattern ends right after the port, so the address has no trailing slash and
                // the check below can append one.
                Assert.Matches("^http://127\\.0\\.0\\.1:[0-9]+$", first.BaseUrl);
                foreach (var url in new[] { first.SearchUrl, first.InfoUrl, first.UploadUrl, first.UpdateUrl, first.FileUploadUrl, first.ObjectUpdateUrl })
                    Assert.StartsWith(first.BaseUrl + "/", url);
                // Six different addresses: two endpoints sharing one by mistake would lower the
                // distinct count.
                Assert.Equal(6, new[] { first.SearchUrl, first.InfoUrl, first.UploadUrl, first.UpdateUrl, first.FileUploadUrl, first.ObjectUpdateUrl }.Distinct().Count());
                posterFolder = first.DemoPosterDirectory;
                Assert.NotEmpty(Directory.GetFiles(posterFolder, "*.png"));
                Assert.True(Directory.Exists(first.OutboxDirectory));
            }
            // Taken between the two runs, so a difference later can only come from the second
            // start.
            var posters = PosterStamps(posterFolder);
            watch.Restart();
            await using var second = await CompanionServer.StartAsync(options);
            output.WriteLine($"restart on the seeded folder: {watch.ElapsedMilliseconds} ms");
            // The restart paints no poster again: the same files, untouched.
            Assert.Equal(posters, PosterStamps(second.DemoPosterDirectory));
            var api = new Api(second.BaseUrl, null);
            (await api.PostAsync("/signup/request", ("email", "again@example.com"), ("device_id", "d"))).AssertSuccess();
            var code = second.LatestCode("again@example.com");
            Assert.NotNull(code);
            (await api.PostAsync("/signup/confirm", ("email", "again@example.com"), ("device_id", "d"), ("verify_code", code!))).AssertSuccess();
            var token = await api.PostAsync("/oauth2/token", ("email", "again@example.com"), ("device_id", "d"), ("grant_type", "password"),
                ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
            var user = new Api(second.BaseUrl, token.Json.GetProperty("access_token").GetString());
            // The demo content was seeded once, not again at the restart.
            Assert.Equal(3, (await user.PostAsync("/objects/list3d")).Data.GetArrayLength());
            Assert.Equal(3, (await user.PostAsync("/branch/search/items", ("query", ""))).Data.GetArrayLength());
            await second.StopAsync();
            // The await using then disposes the server as well, after it has already been stopped.
            await second.StopAsync(); // twice is harmless
        }
    }

    /// <summary>
    /// One line per poster with path, last write time and size, so a file painted again shows up
    /// even if its size stays the same. The paths are sorted because GetFiles promises no order and
    /// the arrays are compared element by element.
    /// </summary>
    static string[] PosterStamps(string folder) =>
        Directory.GetFiles(folder, "*.png").Order()
            .Select(f => $"{f} {File.GetLastWriteTimeUtc(f).Ticks} {new FileInfo(f).Length}").ToArray();

    [Fact]
    public async Task Client_id_and_secret_come_from_the_options()
    {
        using var temp = new ServerData();
        await using var server = await CompanionServer.StartAsync(new CompanionServerOptions
        {
            DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, SeedDemoContent = false, ClientId = "other-id", ClientSecret = "other-secret",
        });
        var api = new Api(server.BaseUrl, null);
        // This client pair works under the default options, as the test above shows, and must be
        // refused once the options name another.
        var answer = await api.PostAsync("/oauth2/token", ("email", "x@example.com"), ("device_id", "d"), ("grant_type", "password"),
            ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        Assert.Equal(401, answer.Status);
        // Only the client pair differs from the request before, so the change from 401 to 400
        // shows that the client check passed and the grant itself was refused.
        var right = await api.PostAsync("/oauth2/token", ("email", "x@example.com"), ("device_id", "d"), ("grant_type", "password"),
            ("client_id", "other-id"), ("client_secret", "other-secret"));
        Assert.Equal(400, right.Status); // the client is accepted; there is just no confirmed code
        Assert.Equal("invalid_grant", right.Json.GetProperty("error").GetString());
    }
}
