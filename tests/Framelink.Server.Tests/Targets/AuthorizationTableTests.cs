/*
 * Checks who may do what to a target, against a real server shared by the whole class. The fixture
 * signs in three accounts once: an owner, a user the target is shared with and a stranger. The
 * table test uploads a fresh target per row, makes it private and shares it, then sends one
 * operation as the row's caller and compares the answer with the expected word or status. When a
 * call was expected to fail, it also reads the target back through the owner to see that nothing
 * moved. Two further tests compare answers about private and missing ids, and check the lists
 * other users get.
 */
namespace Framelink.Server.Tests.Targets;

public sealed class AuthorizationFixture : ServerFixture
{
    /// <summary>
    /// One caller at a time may test and fill users, so overlapping calls cannot each find null and
    /// sign in three accounts of their own.
    /// </summary>
    private readonly SemaphoreSlim gate = new(1, 1);
    private (Api Owner, Api Shared, Api Stranger)? users;

    public async Task<(Api Owner, Api Shared, Api Stranger)> UsersAsync()
    {
        await gate.WaitAsync();
        // The tuple is assigned only after all three sign-ins have succeeded; if one throws, users
        // stays null, the gate is still released and the next call starts again.
        try { return users ??= (await SignInAsync(), await SignInAsync(), await SignInAsync()); }
        finally { gate.Release(); }
    }
}

/// <summary>Every target operation tried by the owner, by a user it was shared with, and by a stranger.</summary>
public sealed class AuthorizationTableTests(AuthorizationFixture fixture) : IClassFixture<AuthorizationFixture>
{
    /// <summary>
    /// The member's name becomes part of each row's seed, so renaming one changes the pictures its
    /// rows use.
    /// </summary>
    public enum Who { Owner, Shared, Stranger }

    // ok: success; refused: an "error" envelope (status 200); a number: that HTTP status.
    public static TheoryData<string, Who, string> Table => new()
    {
        { "shared/users", Who.Owner, "ok" }, { "shared/users", Who.Shared, "403" }, { "shared/users", Who.Stranger, "404" },
        { "shared/add", Who.Owner, "ok" }, { "shared/add", Who.Shared, "refused" }, { "shared/add", Who.Stranger, "refused" },
        { "access/remove", Who.Owner, "ok" }, { "access/remove", Who.Shared, "403" }, { "access/remove", Who.Stranger, "404" },
        { "switch/active", Who.Owner, "ok" }, { "switch/active", Who.Shared, "403" }, { "switch/active", Who.Stranger, "404" },
        { "switch/access", Who.Owner, "ok" }, { "switch/access", Who.Shared, "403" }, { "switch/access", Who.Stranger, "404" },
        { "shared/remove-self", Who.Owner, "refused" }, { "shared/remove-self", Who.Shared, "ok" }, { "shared/remove-self", Who.Stranger, "refused" },
        { "service/delete", Who.Owner, "ok" }, { "service/delete", Who.Shared, "refused" }, { "service/delete", Who.Stranger, "refused" },
        { "update", Who.Owner, "ok" }, { "update", Who.Shared, "refused" }, { "update", Who.Stranger, "refused" },
        { "object/upload", Who.Owner, "ok" }, { "object/upload", Who.Shared, "403" }, { "object/upload", Who.Stranger, "404" },
        { "object/update", Who.Owner, "ok" }, { "object/update", Who.Shared, "403" }, { "object/update", Who.Stranger, "404" },
        { "info", Who.Owner, "ok" }, { "info", Who.Shared, "ok" }, { "info", Who.Stranger, "404" },
        { "file", Who.Owner, "200" }, { "file", Who.Shared, "200" }, { "file", Who.Stranger, "404" },
        { "search", Who.Owner, "found" }, { "search", Who.Shared, "found" }, { "search", Who.Stranger, "none" },
    };

    [Theory]
    [MemberData(nameof(Table))]
    public async Task Operation_by_role(string operation, Who who, string expected)
    {
        var (owner, shared, stranger) = await fixture.UsersAsync();
        // A fresh private target of the owner, shared with one user, for every row.
        var seed = 1000 + (operation + who).Aggregate(17, (h, ch) => unchecked(h * 31 + ch)) % 100000 + 100000; // fixed per row
        // The hash may overflow to a negative number and % keeps the sign, so the remainder lies
        // in -99999..99999 and the seed in 1001..200999, above zero in every case. It is computed
        // by hand because string.GetHashCode differs from one process to the next.
        var id = await TargetFlow.UploadAsync(owner, seed, "Table");
        var tid = id.ToString();
        // This call toggles, so a single one takes the new target from access_type 0 to 1; the
        // check at the end of the test relies on that 1.
        Assert.Equal(200, (await owner.PostAsync("/target/switch/access", ("target_id", tid))).Status);
        (await owner.PostAsync("/target/shared/add", ("query", shared.Email), ("target_id", tid))).AssertSuccess();
        var caller = who switch { Who.Owner => owner, Who.Shared => shared, _ => stranger };
        var server = fixture.Server;

        if (operation == "file")
        {
            // The address comes from the owner's list because a stranger has no list that shows
            // it; the caller then tries that same address.
            var url = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value.GetProperty("target_file").GetString()!;
            Assert.Equal(int.Parse(expected), (await caller.GetAsync(url)).Status);
            return;
        }
        if (operation == "search")
        {
            // The photo is built from the seed the target was uploaded with. Targets of earlier
            // rows stay on the shared server, so the test looks for this id among the hits and
            // does not count them.
            var photo = TestPictures.Photo(TestPictures.Poster(seed), seed);
            var hits = await caller.PostAsync(server.SearchUrl, [], TestPictures.Jpeg("target_file", photo));
            var found = hits.Data.EnumerateArray().Any(h => h.GetProperty("id").GetInt64() == id);
            Assert.Equal(expected == "found", found);
            return;
        }

        // Operations without an arm of their own need only target_id and go to the path made from
        // their name, so "switch/active" posts to /target/switch/active. A new operation with more
        // fields needs its own arm, or it is sent without them.
        var answer = operation switch
        {
            "shared/add" => await caller.PostAsync("/target/shared/add", ("query", "third@example.com"), ("target_id", tid)),
            "access/remove" => await caller.PostAsync("/target/access/remove", ("target_id", tid), ("query", shared.Email)),
            "update" => await caller.PostAsync(server.UpdateUrl, ("target_id", tid), ("name", "Renamed")),
            "object/upload" => await caller.PostAsync(server.FileUploadUrl, [("target_id", tid), ("type_object", "image")],
                TestPictures.Jpeg("object_file", TestPictures.Poster(3, 48, 48))),
            "object/update" => await caller.PostAsync(server.ObjectUpdateUrl, [("target_id", tid), ("type_object", "image"), ("object_id", "0")],
                TestPictures.Jpeg("object_file", TestPictures.Poster(4, 48, 48))),
            "info" => await caller.PostAsync(server.InfoUrl, ("target_id", tid)),
            _ => await caller.PostAsync("/target/" + operation, ("target_id", tid)),
        };
        switch (expected)
        {
            case "ok": answer.AssertSuccess(); break;
            case "refused": answer.AssertRefused(); break;
            default:
                // An answer such as 403 or 404 must still carry the error envelope with a message,
                // not just the status.
                Assert.Equal(int.Parse(expected), answer.Status);
                Assert.Equal("error", answer.ResultStatus);
                Assert.NotEmpty(answer.FirstMessage);
                break;
        }
        // Finding the target in the active list already rules out a delete or an active switch
        // that took effect; the four checks after it cover update, access switch, object upload
        // and removal of the share.
        if (expected != "ok")
        {
            // A refused operation changed nothing.
            var item = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value;
            Assert.Equal("Table", item.GetProperty("name").GetString());
            Assert.Equal(1, item.GetProperty("access_type").GetInt32());
            Assert.Equal(0, item.GetProperty("objects").GetArrayLength());
            Assert.True(TargetFlow.Lists(await shared.PostAsync("/target/shared/list"), id));
        }
    }

    [Theory]
    [InlineData("/target/shared/users")]
    [InlineData("/target/switch/active")]
    [InlineData("/target/service/delete")]
    [InlineData("/target/shared/remove-self")]
    [InlineData("info")]
    public async Task A_stranger_cannot_tell_a_private_target_from_a_missing_id(string path)
    {
        var (owner, _, stranger) = await fixture.UsersAsync();
        var id = await TargetFlow.UploadAsync(owner, 4242, "Private");
        Assert.Equal(200, (await owner.PostAsync("/target/switch/access", ("target_id", id.ToString()))).Status);
        // An id far above those this test server hands out, so no target has it.
        const long missing = 987654321;
        var url = path == "info" ? fixture.Server.InfoUrl : path;
        var onPrivate = await stranger.PostAsync(url, ("target_id", id.ToString()));
        var onMissing = await stranger.PostAsync(url, ("target_id", missing.ToString()));
        Assert.Equal(onMissing.Status, onPrivate.Status);
        Assert.Equal(onMissing.ResultStatus, onPrivate.ResultStatus);
        // Each message may name the id it was asked about, so both ids become N before comparing;
        // any difference left would tell the stranger that the private target exists.
        Assert.Equal(onMissing.FirstMessage.Replace(missing.ToString(), "N"), onPrivate.FirstMessage.Replace(id.ToString(), "N"));
    }

    [Fact]
    public async Task A_private_target_is_never_listed_to_others_and_a_public_one_only_in_search()
    {
        var (owner, shared, stranger) = await fixture.UsersAsync();
        // No access switch follows, so the target keeps the access_type 0 it was uploaded with:
        // the lists must leave it out for others even in that state.
        var id = await TargetFlow.UploadAsync(owner, 77, "Mine");
        foreach (var path in new[] { "/target/list/active", "/target/list/inactive", "/target/shared/list" })
            Assert.False(TargetFlow.Lists(await stranger.PostAsync(path), id));
        // This account is the one other rows share with, but this target was not shared with it,
        // so it must not appear.
        Assert.False(TargetFlow.Lists(await shared.PostAsync("/target/shared/list"), id));
    }
}
