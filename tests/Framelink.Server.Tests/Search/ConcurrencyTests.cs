/*
 * Runs uploads, deletes and searches in parallel against one server, then checks that the index
 * agrees with what was left. One target is uploaded before the tasks start, because each parallel
 * search expects to find it first.
 */
using Framelink.Server.Tests.Targets;

namespace Framelink.Server.Tests.Search;

public sealed class ConcurrencyTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task Uploads_searches_and_deletes_at_once_leave_a_consistent_index()
    {
        var api = await fixture.SignInAsync();
        var kept = await TargetFlow.UploadAsync(api, 900, "Kept");
        var photo = TestPictures.Photo(TestPictures.Poster(900));
        var work = new List<Task>();
        for (var i = 0; i < 8; i++)
        {
            // Copied per round, since the lambdas would otherwise share the loop variable and
            // could read a later value.
            var seed = 910 + i;
            work.Add(Task.Run(async () =>
            {
                var id = await TargetFlow.UploadAsync(api, seed, $"T{seed}");
                if (seed % 2 == 0) (await api.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertSuccess();
            }));
            work.Add(Task.Run(async () =>
            {
                var hits = await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", photo));
                Assert.Equal(kept, hits.AssertSuccess().Data[0].GetProperty("id").GetInt64());
            }));
        }
        await Task.WhenAll(work);
        var active = await api.PostAsync("/target/list/active");
        // Seeds 910, 912, 914 and 916 are deleted again, leaving four of the eight plus the kept
        // one.
        Assert.Equal(1 + 4, active.Data.GetArrayLength());
        for (var i = 0; i < 8; i++)
        {
            var hits = (await api.PostAsync(fixture.Server.SearchUrl, [], TestPictures.Jpeg("target_file", TestPictures.Photo(TestPictures.Poster(910 + i)))))
                .AssertSuccess().Data;
            // A hit counts only if the poster's own target comes first, so a deleted poster passes
            // even when another target is returned.
            Assert.Equal(i % 2 == 0 ? 0 : 1, hits.GetArrayLength() > 0 && hits[0].GetProperty("name").GetString() == $"T{910 + i}" ? 1 : 0);
        }
    }
}
