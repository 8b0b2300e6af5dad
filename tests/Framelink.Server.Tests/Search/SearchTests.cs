/*
 * Uploads generated posters and searches with simulated photos of them, checking which target
 * comes first. The first tests share the fixture's server and cover ranking and the effect of
 * switching, updating and deleting. The others run their own servers on a temporary store, stop
 * one and start the next on the same data, to check that the index, vocabulary and stored words
 * survive or are rebuilt. Each test takes its own range of poster seeds, so targets left on the
 * shared server do not answer for another test's picture.
 */
using Framelink.Server.Tests.Targets;
using Microsoft.Extensions.DependencyInjection;

namespace Framelink.Server.Tests.Search;

public sealed class SearchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    /// <summary>
    /// Checks success only; an empty hit list is a valid answer, which callers test for themselves.
    /// </summary>
    private async Task<Answer> Search(Api api, int seed, int photoSeed = 1)
        => (await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(seed), photoSeed)))).AssertSuccess();

    [Fact]
    public async Task A_photo_finds_its_poster_first_with_a_similarity_in_0_to_1()
    {
        var api = await fixture.SignInAsync();
        var ids = new List<long>();
        for (var s = 0; s < 4; s++) ids.Add(await TargetFlow.UploadAsync(api, 500 + s, $"P{s}"));
        for (var s = 0; s < 4; s++)
        {
            // The photo seed changes along with the poster, so the match does not hang on one
            // particular simulated photo.
            var data = (await Search(api, 500 + s, s)).Data;
            Assert.Equal(ids[s], data[0].GetProperty("id").GetInt64());
            var similarities = data.EnumerateArray().Select(h => h.GetProperty("similarity").GetDouble()).ToList();
            Assert.All(similarities, v => Assert.InRange(v, 0, 1));
            // Comparing the list with its own descending sort checks the order and lets equal
            // similarities pass.
            Assert.Equal(similarities.OrderDescending(), similarities);
        }
    }

    [Fact]
    public async Task Inactive_and_deleted_targets_are_not_found_and_an_update_replaces_the_picture()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 600);
        // Found once before anything is changed, so the empty results below are due to the changes
        // and not to a photo that never matched.
        Assert.Equal(id, (await Search(api, 600)).Data[0].GetProperty("id").GetInt64());
        // The call is a toggle: the first one makes the target inactive, the same call two lines
        // on makes it active again.
        await api.PostAsync("/target/switch/active", ("target_id", id.ToString()));
        Assert.Equal(0, (await Search(api, 600)).Data.GetArrayLength());
        await api.PostAsync("/target/switch/active", ("target_id", id.ToString()));

        var poster = TestPictures.Poster(601);
        (await api.PostAsync(fixture.Server.UpdateUrl, [("target_id", id.ToString()), ("name", "")], TestPictures.Jpeg("target_file", poster))).AssertSuccess();
        // The target is active and has a picture, yet the old poster finds nothing: an update must
        // take the old picture out of the index, not just add the new one.
        Assert.Equal(0, (await Search(api, 600)).Data.GetArrayLength());
        Assert.Equal(id, (await Search(api, 601)).Data[0].GetProperty("id").GetInt64());

        (await api.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertSuccess();
        Assert.Equal(0, (await Search(api, 601)).Data.GetArrayLength());
    }

    [Fact]
    public async Task The_index_is_rebuilt_from_the_database_at_start()
    {
        using var temp = new ServerData();
        var options = new CompanionServerOptions { DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, SeedDemoContent = false, Time = fixture.Time };
        long id;
        string email;
        // The first server is disposed before the second starts, so the second has only the stored
        // data to build its index from. The id and email outlive the block for the checks after
        // it.
        await using (var first = await CompanionServer.StartAsync(options, null, CancellationToken.None))
        {
            var api = await SignIn(first, "keeper@example.com");
            email = api.Email;
            id = await TargetFlow.UploadAsync(api, 700);
        }
        await using var second = await CompanionServer.StartAsync(options, null, CancellationToken.None);
        var again = await SignIn(second, email);
        var hits = (await again.PostAsync(second.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(700))))).AssertSuccess();
        Assert.Equal(id, hits.Data[0].GetProperty("id").GetInt64());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)] // a sole server wakes its follower on its own uploads instead of polling
    public async Task The_vocabulary_is_retrained_as_the_collection_grows_kept_across_a_restart_and_every_picture_stays_findable(bool soleServer)
    {
        using var temp = new ServerData();
        var options = new CompanionServerOptions { DataDirectory = temp.Path, PostgresConnectionString = temp.Postgres, SeedDemoContent = false, Time = fixture.Time, SoleServer = soleServer };
        // Seventeen is one more than 16, the size at which a vocabulary trained on 4 pictures has
        // seen the collection grow fourfold.
        var ids = new long[17];
        string email;
        (long Id, long TrainedOn) vocabulary;
        await using (var first = await CompanionServer.StartAsync(options, null, CancellationToken.None))
        {
            var api = await SignIn(first, "grower@example.com");
            email = api.Email;
            for (var i = 0; i < ids.Length; i++) ids[i] = await TargetFlow.UploadAsync(api, 720 + i, $"G{i}");
            // Trained on the first picture alone, then in the background again each time the collection has grown
            // fourfold since: until it was trained on more than a quarter of the 17.
            var watch = System.Diagnostics.Stopwatch.StartNew();
            // Training runs in the background, so it is polled. A vocabulary trained on 4 pictures
            // gives 16, not above 17, and the wait goes on; one trained on 5 or more gives at
            // least 20 and ends it.
            while ((vocabulary = StoredVocabulary(temp)).TrainedOn * 4 <= ids.Length)
            {
                Assert.True(watch.Elapsed < TimeSpan.FromSeconds(30), $"the vocabulary was trained on {vocabulary.TrainedOn} pictures only");
                await Task.Delay(100);
            }
            // The first, an early and the last upload, so pictures added before and after a
            // retraining are both tried.
            foreach (var i in new[] { 0, 5, 16 })
                Assert.Equal(ids[i], await TopHit(first, api, 720 + i));

            // Idle, a sole server's follower stays asleep; one sharing its database polls for others' changes.
            var search = first.Services.GetRequiredService<Framelink.Server.Search.PictureSearch>();
            // Read before and after a second without uploads, so a difference comes from the
            // follower waking by itself.
            var rounds = search.FollowRounds;
            await Task.Delay(1000);
            if (soleServer) Assert.Equal(rounds, search.FollowRounds);
            else Assert.True(search.FollowRounds > rounds, "the follower did not poll");
        }
        // The retraining stored the words of the pictures it read under the new vocabulary. One row made stale (as if
        // its picture had been replaced since) must not be trusted by the next start, which stores the missing ones.
        Assert.InRange(StoredWords(temp, vocabulary.Id), 4, ids.Length);
        // Done while no server runs. The changed fingerprint makes the row stale, and 999 zero
        // bytes give its words a length that can be recognised later. Exactly one updated row also
        // proves that this target had stored words.
        using (var c = TestStore.Open(temp.Path, temp.Postgres))
            Assert.Equal(1, Data.Sql.Exec(c, "UPDATE search_words SET fingerprint = fingerprint + 1, words = @w WHERE target_id = @t;", null,
                ("@w", new byte[999]), ("@t", ids[3])));
        await using var second = await CompanionServer.StartAsync(options, null, CancellationToken.None);
        var again = await SignIn(second, email);
        // Picture 3 has the stale row and 11 was left alone. Both must be found straight away,
        // before the wait below for the stored words to be completed.
        foreach (var i in new[] { 3, 11 })
            Assert.Equal(ids[i], await TopHit(second, again, 720 + i));
        Assert.Equal(vocabulary, StoredVocabulary(temp)); // read back, not trained again
        var waited = System.Diagnostics.Stopwatch.StartNew();
        // Both conditions are needed: the altered row still counts as a row, so the count could
        // reach 17 while its words were still the 999 bytes.
        while (StoredWords(temp, vocabulary.Id) < ids.Length || StoredWordsLength(temp, ids[3]) == 999)
        {
            Assert.True(waited.Elapsed < TimeSpan.FromSeconds(30), "the start did not store the missing and stale words");
            await Task.Delay(100);
        }
    }

    private static long StoredWordsLength(ServerData temp, long targetId)
    {
        using var c = TestStore.Open(temp.Path, temp.Postgres);
        return Data.Sql.One(c, "SELECT LENGTH(words) FROM search_words WHERE target_id = @t;", r => r.GetInt64(0), null, ("@t", targetId));
    }

    /// <summary>
    /// Counts rows of one vocabulary only, so words stored under an earlier one do not pass for
    /// current.
    /// </summary>
    private static long StoredWords(ServerData temp, long vocabularyId)
    {
        using var c = TestStore.Open(temp.Path, temp.Postgres);
        return Data.Sql.One(c, "SELECT COUNT(*) FROM search_words WHERE vocabulary_id = @v;", r => r.GetInt64(0), null, ("@v", vocabularyId));
    }

    /// <summary>
    /// The highest id is taken as the current vocabulary. Each call opens its own connection, so a
    /// polling caller sees what the server has committed since.
    /// </summary>
    private static (long Id, long TrainedOn) StoredVocabulary(ServerData temp)
    {
        using var c = TestStore.Open(temp.Path, temp.Postgres);
        return Data.Sql.One(c, "SELECT id, trained_on FROM search_vocabulary ORDER BY id DESC LIMIT 1;", r => (r.GetInt64(0), r.GetInt64(1)));
    }

    /// <summary>
    /// Returns -1 when nothing is found, so a miss shows up as a failed comparison of ids and not
    /// as an index error.
    /// </summary>
    private static async Task<long> TopHit(CompanionServer server, Api api, int seed)
    {
        var hits = (await api.PostAsync(server.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(seed))))).AssertSuccess();
        return hits.Data.GetArrayLength() > 0 ? hits.Data[0].GetProperty("id").GetInt64() : -1;
    }

    /// <summary>
    /// The first two answers are not checked here; a sign-in that failed there comes to light when
    /// the access token is read.
    /// </summary>
    private static async Task<Api> SignIn(CompanionServer server, string email)
    {
        var api = new Api(server.BaseUrl, null);
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d"));
        await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d"), ("verify_code", server.LatestCode(email)!));
        var token = await api.PostAsync("/oauth2/token", ("email", email), ("device_id", "d"), ("grant_type", "password"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        return new Api(server.BaseUrl, token.Json.GetProperty("access_token").GetString()) { Email = email };
    }
}
