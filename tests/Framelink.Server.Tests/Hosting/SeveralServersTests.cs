/*
 * Runs two servers on the same database and file folder and checks that work done through one
 * holds on the other. Rights, tokens and quotas are asserted at once, while search results after
 * an upload or a deletion are polled, as the other server may take a moment to follow. The tests
 * cover a target's life across both servers, parallel uploads against one quota, simultaneous
 * first starts, and a server killed in mid-upload. Each test makes its own ServerData and hands
 * its path and connection string to both servers; that shared store is all that links them.
 */
using System.Diagnostics;
using Framelink.Server.Tests.Targets;

namespace Framelink.Server.Tests.Hosting;

/// <summary>Several servers over one store and one file folder, as behind one address: any of them answers any request.</summary>
public sealed class SeveralServersTests(Xunit.Abstractions.ITestOutputHelper output)
{
    /// <summary>
    /// Demo content is off, so the targets a test counts or finds are the ones it uploaded itself.
    /// </summary>
    private static CompanionServerOptions Options(ServerData temp, Limits? limits = null) => new()
    {
        DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, SeedDemoContent = false, Limits = limits ?? ServerFixture.TestLimits,
    };

    private static Task<Answer> Search(Api api, string server, int seed, int photoSeed = 3)
        => api.PostAsync(server + "/search/image", [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(seed), photoSeed)));

    /// <summary>
    /// Null stands for an empty hit list, which lets UntilTopHit wait for a target to vanish as
    /// well as to appear.
    /// </summary>
    private static async Task<long?> TopHit(Api api, string server, int seed)
    {
        var answer = (await Search(api, server, seed)).AssertSuccess();
        return answer.Data.GetArrayLength() > 0 ? answer.Data[0].GetProperty("id").GetInt64() : null;
    }

    /// <summary>Searches through <paramref name="server"/> until the top hit is <paramref name="expected"/>; the time it took.</summary>
    private static async Task<TimeSpan> UntilTopHit(Api api, string server, int seed, long? expected, TimeSpan limit)
    {
        // The limit is checked only after a wrong answer, so a right answer that arrives late
        // still passes. Each round is a complete search, followed by a pause of 50 ms.
        var watch = Stopwatch.StartNew();
        while (await TopHit(api, server, seed) != expected)
        {
            Assert.True(watch.Elapsed < limit, $"server {server} still answered otherwise after {watch.ElapsedMilliseconds} ms");
            await Task.Delay(50);
        }
        return watch.Elapsed;
    }

    /// <summary>
    /// The code is requested and confirmed on one server and the token fetched from another, which
    /// may be the same. codeOf has to read the codes of codeServer, since that is where the request
    /// goes.
    /// </summary>
    internal static async Task<Api> SignIn(string codeServer, Func<string, string?> codeOf, string tokenServer, string email)
    {
        var api = new Api(codeServer, null);
        (await api.PostAsync("/signup/request", ("email", email), ("device_id", "d-" + email))).AssertSuccess();
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d-" + email), ("verify_code", codeOf(email)!))).AssertSuccess();
        // No code is sent here: the token server has only the email and device id to go by, so it
        // must find the confirmation in the shared store.
        var token = await new Api(tokenServer, null).PostAsync("/oauth2/token", ("email", email), ("device_id", "d-" + email), ("grant_type", "password"),
            ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        Assert.Equal(200, token.Status);
        // The client talks to the token server from here on. It keeps the device id and refresh
        // token, which a later refresh has to present together.
        return new Api(tokenServer, token.Json.GetProperty("access_token").GetString())
            { Email = email, DeviceId = "d-" + email, RefreshToken = token.Json.GetProperty("refresh_token").GetString() };
    }

    [Fact]
    public async Task A_target_uploaded_through_one_server_is_found_through_the_other_and_rights_and_tokens_hold_on_both()
    {
        using var temp = new ServerData();
        await using var a = await CompanionServer.StartAsync(Options(temp), null, CancellationToken.None);
        await using var b = await CompanionServer.StartAsync(Options(temp), null, CancellationToken.None);

        // Signed in through A (code asked for on B): the token works on B as well.
        var ownerOnA = await SignIn(b.BaseUrl, b.LatestCode, a.BaseUrl, "owner@example.com");
        // The token A issued is used on B without a second sign-in.
        var ownerOnB = new Api(b.BaseUrl, ownerOnA.AccessToken);
        var strangerOnB = await SignIn(b.BaseUrl, b.LatestCode, b.BaseUrl, "stranger@example.com");

        var id = await TargetFlow.UploadAsync(ownerOnA, 900);
        // The upload went to A, so B's search may lag behind; up to ten seconds are allowed for it
        // to catch up.
        var found = await UntilTopHit(ownerOnB, b.BaseUrl, 900, id, TimeSpan.FromSeconds(10));
        output.WriteLine($"uploaded through A, found through B after {found.TotalMilliseconds:0} ms");
        Assert.True(TargetFlow.Lists((await ownerOnB.PostAsync("/target/list/active")).AssertSuccess(), id));

        // Made private through B: the stranger finds it through neither; the owner still does on A.
        (await ownerOnB.PostAsync("/target/switch/access", ("target_id", id.ToString()))).AssertSuccess();
        // No polling here: the new access right must hold on the very next search, also on A,
        // which did not handle the change.
        Assert.Null(await TopHit(strangerOnB, b.BaseUrl, 900));
        Assert.Null(await TopHit(new Api(a.BaseUrl, strangerOnB.AccessToken), a.BaseUrl, 900));
        Assert.Equal(id, await TopHit(ownerOnA, a.BaseUrl, 900));
        // A stranger cannot tell it from a missing id.
        Assert.Equal(404, (await new Api(a.BaseUrl, strangerOnB.AccessToken).PostAsync("/target/shared/users", ("target_id", id.ToString()))).Status);

        // A refresh on B ends the old pair on A too; presenting the used refresh token to A ends the sign-in everywhere.
        var refreshed = await new Api(b.BaseUrl, null).PostAsync("/oauth2/token", ("refresh_token", ownerOnA.RefreshToken!), ("device_id", ownerOnA.DeviceId),
            ("grant_type", "refresh_token"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        Assert.Equal(200, refreshed.Status);
        var newAccess = refreshed.Json.GetProperty("access_token").GetString()!;
        Assert.Equal(200, (await new Api(a.BaseUrl, newAccess).PostAsync("/target/list/active")).Status);
        var reused = await new Api(a.BaseUrl, null).PostAsync("/oauth2/token", ("refresh_token", ownerOnA.RefreshToken!), ("device_id", ownerOnA.DeviceId),
            ("grant_type", "refresh_token"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        Assert.Equal(400, reused.Status);
        // The new access token was valid on A a moment ago and was not itself misused. It fails
        // now because reusing the old refresh token ended the whole sign-in, and B must see that
        // although A handled it.
        Assert.Equal(401, (await new Api(b.BaseUrl, newAccess).PostAsync("/target/list/active")).Status);

        // Deleted through B: no longer found through A.
        var owner = await SignIn(a.BaseUrl, a.LatestCode, b.BaseUrl, "owner@example.com");
        (await owner.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertSuccess();
        // Expecting null waits for an empty hit list. The owner had to sign in afresh before
        // deleting, as the earlier tokens had been ended.
        var gone = await UntilTopHit(new Api(a.BaseUrl, owner.AccessToken), a.BaseUrl, 900, null, TimeSpan.FromSeconds(10));
        output.WriteLine($"deleted through B, gone from A after {gone.TotalMilliseconds:0} ms");
    }

    [Fact]
    public async Task One_account_uploading_through_two_servers_at_once_keeps_within_its_quota()
    {
        using var temp = new ServerData();
        // Two is far below the 24 uploads that follow, so most of them have to be refused.
        var options = Options(temp, ServerFixture.TestLimits with { MaxTargetsPerUser = 2 });
        await using var a = await CompanionServer.StartAsync(options, null, CancellationToken.None);
        await using var b = await CompanionServer.StartAsync(options, null, CancellationToken.None);
        var onA = await SignIn(a.BaseUrl, a.LatestCode, a.BaseUrl, "quota@example.com");
        var onB = new Api(b.BaseUrl, onA.AccessToken);

        // Uploads at once, every other one through the other server: each server lets one at a time through
        // by itself, so only the store's per-user lock keeps the two from counting the same targets.
        var poster = TestPictures.Poster(300);
        // Even numbers go through A and odd ones through B, twelve each, all for the same account.
        // Task.Run lets them start side by side instead of one after another.
        var uploads = await Task.WhenAll(Enumerable.Range(0, 24).Select(i => Task.Run(() => (i % 2 == 0 ? onA : onB).PostAsync(
            "/target/upload", [("name", "Q" + i)], TestPictures.Jpeg("target_file", poster)))));
        var kept = uploads.Count(u => u.ResultStatus == "success");
        output.WriteLine($"{kept} of {uploads.Length} uploads kept ({(TestStore.IsPostgres ? "PostgreSQL" : "SQLite")})");
        Assert.Equal(2, kept);
        // Each refusal must name the quota. An upload that failed for another reason, such as a
        // database error, would fail the test here.
        Assert.All(uploads.Where(u => u.ResultStatus != "success"), u => Assert.Contains("2 targets", u.FirstMessage));
        // The rows are counted in the store too, so a target saved in spite of a refusal would be
        // noticed.
        using var c = TestStore.Open(temp.Path, temp.Postgres);
        Assert.Equal(2L, Convert.ToInt64(Data.Sql.Scalar(c, "SELECT COUNT(*) FROM targets;")));
    }

    [Fact]
    public async Task Two_servers_starting_together_on_an_empty_store_seed_the_demo_content_once()
    {
        using var temp = new ServerData();
        var options = new CompanionServerOptions { DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, Limits = ServerFixture.TestLimits };
        // Task.Run puts each start on a pool thread, so the two overlap even if a start works for
        // long before its first await.
        var started = await Task.WhenAll(
            Task.Run(() => CompanionServer.StartAsync(options, null, CancellationToken.None)),
            Task.Run(() => CompanionServer.StartAsync(options, null, CancellationToken.None)));
        await using var a = started[0];
        await using var b = started[1];
        using var c = TestStore.Open(temp.Path, temp.Postgres);
        Assert.Equal(global::Framelink.Server.Demo.DemoSeeder.Posters.Length, Convert.ToInt64(Data.Sql.Scalar(c, "SELECT COUNT(*) FROM targets;")));
        Assert.Equal(3L, Convert.ToInt64(Data.Sql.Scalar(c, "SELECT COUNT(*) FROM models;")));
        // Every stored file has its row: the server that found the content made kept none of its own.
        var rows = Convert.ToInt64(Data.Sql.Scalar(c, "SELECT COUNT(*) FROM files;"));
        // Equal counts show that no file was left behind without a row: a second set of seeded
        // files would make the folder hold more than the table.
        Assert.Equal(rows, Directory.GetFiles(Path.Combine(temp.Path, "files")).Length);
    }

    [Fact]
    public async Task A_server_killed_during_uploads_loses_nothing_it_acknowledged()
    {
        using var temp = new ServerData();
        // The survivor stays up throughout: it hands out the sign-in code and later answers for
        // what the other server stored.
        await using var survivor = await CompanionServer.StartAsync(Options(temp), null, CancellationToken.None);
        using var doomed = StandaloneServer.Start(temp.Path, temp.Postgres);
        var url = await doomed.BaseUrlAsync(TimeSpan.FromSeconds(60));
        // The code comes from the survivor but the token from the doomed server, so the uploads
        // below go to the one that is killed.
        var user = await SignIn(survivor.BaseUrl, survivor.LatestCode, url, "busy@example.com");

        // Four clients upload one poster after another; the server is killed once a few are acknowledged, with more in flight.
        var acknowledged = new System.Collections.Concurrent.ConcurrentBag<(long Id, int Seed)>();
        // Completed by whichever client sees the sixth acknowledgement. Others may get there too,
        // hence TrySetResult, which does not throw the second time.
        var someAcknowledged = new TaskCompletionSource();
        var next = 0;
        var sent = 0;
        // Shared between the clients and the test's own flow, so it is read and written with
        // Volatile to make the change visible to the loops.
        var killed = false;
        var clients = Enumerable.Range(0, 4).Select(_ => Task.Run(async () =>
        {
            while (!Volatile.Read(ref killed))
            {
                // The atomic increment gives each upload its own poster, 951 first, then 952 and
                // so on, so a later search can tell the targets apart.
                var seed = 950 + Interlocked.Increment(ref next);
                // Counted before the request goes out, so an upload cut off by the kill counts as
                // sent but not as acknowledged.
                Interlocked.Increment(ref sent);
                try
                {
                    var answer = await user.PostAsync("/target/upload", [("name", "Busy " + seed)], TestPictures.Jpeg("target_file", TestPictures.Poster(seed)));
                    // An answer other than success promises nothing, so it is not recorded and the
                    // client goes on with the next poster.
                    if (answer.Status != 200 || answer.ResultStatus != "success") continue;
                    acknowledged.Add((answer.Data.GetProperty("id").GetInt64(), seed));
                    if (acknowledged.Count >= 6) someAcknowledged.TrySetResult();
                }
                catch (HttpRequestException) { return; } // cut off by the kill: not acknowledged, so nothing is promised
                catch (TaskCanceledException) { return; }
            }
        })).ToList();
        await someAcknowledged.Task.WaitAsync(TimeSpan.FromSeconds(60));
        // The kill comes before the flag. The other way round, the clients could finish their last
        // uploads in peace and leave nothing in flight.
        doomed.Kill();
        Volatile.Write(ref killed, true);
        // The bag and the counter are final only once all four clients have ended.
        await Task.WhenAll(clients);
        output.WriteLine($"{acknowledged.Count} of {sent} uploads acknowledged before the kill");
        Assert.True(sent > acknowledged.Count, "every upload was answered before the kill: nothing was in flight");

        // Every acknowledged target is there through the survivor: listed, its picture served, found by a photo.
        var onSurvivor = new Api(survivor.BaseUrl, user.AccessToken);
        var list = (await onSurvivor.PostAsync("/target/list/active")).AssertSuccess();
        foreach (var (id, seed) in acknowledged)
        {
            Assert.True(TargetFlow.Lists(list, id), $"target {id} was acknowledged but is not listed");
            // The picture is fetched at the address the survivor lists, which proves that the file
            // was stored as well as the row.
            var (status, _, _) = await onSurvivor.GetAsync(TargetFlow.Find(list, id)!.Value.GetProperty("target_file").GetString()!);
            Assert.Equal(200, status);
            // Polled, because the survivor's search has to pick up targets that another server
            // stored.
            await UntilTopHit(onSurvivor, survivor.BaseUrl, seed, id, TimeSpan.FromSeconds(10));
        }
    }
}
