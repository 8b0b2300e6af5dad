using Framelink.Server.Tests.Targets;

namespace Framelink.Server.Tests.Search;

public sealed class SearchTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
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
            var data = (await Search(api, 500 + s, s)).Data;
            Assert.Equal(ids[s], data[0].GetProperty("id").GetInt64());
            var similarities = data.EnumerateArray().Select(h => h.GetProperty("similarity").GetDouble()).ToList();
            Assert.All(similarities, v => Assert.InRange(v, 0, 1));
            Assert.Equal(similarities.OrderDescending(), similarities);
        }
    }

    [Fact]
    public async Task Inactive_and_deleted_targets_are_not_found_and_an_update_replaces_the_picture()
    {
        var api = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(api, 600);
        Assert.Equal(id, (await Search(api, 600)).Data[0].GetProperty("id").GetInt64());
        await api.PostAsync("/target/switch/active", ("target_id", id.ToString()));
        Assert.Equal(0, (await Search(api, 600)).Data.GetArrayLength());
        await api.PostAsync("/target/switch/active", ("target_id", id.ToString()));

        var poster = TestPictures.Poster(601);
        (await api.PostAsync(fixture.Server.UpdateUrl, [("target_id", id.ToString()), ("name", "")], TestPictures.Jpeg("target_file", poster))).AssertSuccess();
        Assert.Equal(0, (await Search(api, 600)).Data.GetArrayLength());
        Assert.Equal(id, (await Search(api, 601)).Data[0].GetProperty("id").GetInt64());

        (await api.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertSuccess();
        Assert.Equal(0, (await Search(api, 601)).Data.GetArrayLength());
    }

    [Fact]
    public async Task The_index_is_rebuilt_from_the_database_at_start()
    {
        using var temp = new TempFolder();
        var options = new CompanionServerOptions { DataDirectory = temp.Path, SeedDemoContent = false, Time = fixture.Time };
        long id;
        string email;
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

    private static async Task<Api> SignIn(CompanionServer server, string email)
    {
        var api = new Api(server.BaseUrl, null);
        await api.PostAsync("/signup/request", ("email", email), ("device_id", "d"));
        await api.PostAsync("/signup/confirm", ("email", email), ("device_id", "d"), ("verify_code", server.LatestCode(email)!));
        var token = await api.PostAsync("/oauth2/token", ("email", email), ("device_id", "d"), ("grant_type", "password"), ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        return new Api(server.BaseUrl, token.Json.GetProperty("access_token").GetString()) { Email = email };
    }
}
