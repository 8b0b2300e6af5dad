/*
 * Follows targets through their life on a running server: upload, listing, content, update,
 * switches, sharing and delete. Each test signs in accounts of its own and uploads its own target,
 * so tests can share one server without seeing each other's lists. Results are mostly read back
 * through the same HTTP calls a client makes, the lists for the state and the file addresses for
 * the bytes. Only the 3D case writes straight to the database and data folder, because its content
 * refers to a model that must exist beforehand.
 */
using System.Text.Json;
using Framelink.Server.Demo;

namespace Framelink.Server.Tests.Targets;

public sealed class TargetTests(ServerFixture fixture) : IClassFixture<ServerFixture>
{
    [Fact]
    public async Task An_uploaded_target_is_listed_with_every_key_the_app_reads()
    {
        var owner = await fixture.SignInAsync();
        var gif = DemoSeeder.Gif(new DemoSeeder.PosterSpec("T", "gif", 5), size: 32, frames: 3);
        var id = await TargetFlow.UploadAsync(owner, 11, "My poster", "gif", new FilePart("object_file", gif, Guid.NewGuid() + ".gif", "image/gif"));

        var item = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value;
        Assert.Equal("My poster", item.GetProperty("name").GetString());
        // 0 is the state before any access switch; one switch turns it to 1. Likewise status is 1
        // while the target is in the active list.
        Assert.Equal(0, item.GetProperty("access_type").GetInt32());
        Assert.Equal(1, item.GetProperty("status").GetInt32());
        Assert.Equal(owner.Email, item.GetProperty("email").GetString());
        var obj = item.GetProperty("objects")[0];
        Assert.Equal("gif", obj.GetProperty("type").GetString());
        // Picture, preview and content are each checked the same way: the address lies under the
        // server's own /files/, the owner gets bytes, and a caller who is not signed in gets 401.
        foreach (var url in new[] { item.GetProperty("target_file").GetString()!, item.GetProperty("link_preview").GetString()!, obj.GetProperty("link_object").GetString()! })
        {
            Assert.StartsWith(fixture.Server.BaseUrl + "/files/", url);
            var (status, bytes, _) = await owner.GetAsync(url);
            Assert.Equal(200, status);
            Assert.NotEmpty(bytes);
            Assert.Equal(401, (await fixture.Anonymous().GetAsync(url)).Status);
        }
        // Equal bytes show that the GIF is stored as sent, not encoded again, and it comes back
        // with its own content type.
        var (_, gifBack, type) = await owner.GetAsync(obj.GetProperty("link_object").GetString()!);
        Assert.Equal(gif, gifBack);
        Assert.Equal("image/gif", type);
        Assert.False(TargetFlow.Lists(await owner.PostAsync("/target/list/inactive"), id));
    }

    [Fact]
    public async Task A_target_without_name_or_content_has_null_name_and_empty_objects()
    {
        var owner = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(owner, 12, name: null);
        var item = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value;
        // GetProperty throws when a key is absent, so this asks for the key to be present with a
        // JSON null, not left out.
        Assert.Equal(JsonValueKind.Null, item.GetProperty("name").ValueKind);
        Assert.Equal(0, item.GetProperty("objects").GetArrayLength());
        var info = await owner.PostAsync(fixture.Server.InfoUrl, ("target_id", id.ToString()));
        // The two answers differ for a target without content: the list gives an empty objects
        // array, while info gives one object whose link_object is null.
        Assert.Equal(JsonValueKind.Null, info.Data.GetProperty("objects")[0].GetProperty("link_object").ValueKind);
    }

    [Theory]
    [InlineData("image")]
    [InlineData("video")]
    [InlineData("3d")]
    public async Task Content_of_each_type_is_stored_and_named_by_info(string type)
    {
        var owner = await fixture.SignInAsync();
        // 3D content has no file part; it names a stored model by id instead.
        FilePart? file = type switch
        {
            "image" => TestPictures.Jpeg("object_file", TestPictures.Poster(40, 64, 64)),
            "video" => new FilePart("object_file", TestVideos.Mp4(), Guid.NewGuid() + ".mp4", "video/mp4"),
            _ => null,
        };
        long? modelId = null;
        // The model has to be there before the upload that refers to it and before its link is
        // opened.
        if (type == "3d") await EnsureModel();
        if (type == "3d") modelId = 1;
        // For 3D the last argument is {"id":1}; for the other types it is null and the file
        // carries the content.
        var id = await TargetFlow.UploadAsync(owner, 13, "Typed", type, file, type == "3d" ? $"{{\"id\":{modelId}}}" : null);
        var info = await owner.PostAsync(fixture.Server.InfoUrl, ("target_id", id.ToString()));
        info.AssertSuccess();
        var data = info.Data;
        Assert.Equal(id, data.GetProperty("id").GetInt64());
        // Here target_file holds the picture itself in base64, while in the lists the same key
        // holds an address. The first byte of a JPEG is 0xFF.
        var picture = Convert.FromBase64String(data.GetProperty("target_file").GetString()!);
        Assert.Equal(0xFF, picture[0]);
        var obj = data.GetProperty("objects")[0];
        Assert.Equal(type, obj.GetProperty("type").GetString());
        // The link must open for the model's archive as well as for uploaded files; only the
        // status is compared.
        var (status, _, _) = await owner.GetAsync(obj.GetProperty("link_object").GetString()!);
        Assert.Equal(200, status);
    }

    private async Task EnsureModel()
    {
        // This class runs without demo content; add one model row and file for the 3D content test.
        await Task.Yield();
        using var c = fixture.Open();
        var name = Guid.NewGuid().ToString("N") + ".zip";
        // The file is written before the rows that name it, into the folder the server serves
        // from. Its six bytes match the size 6 given in the files row below.
        File.WriteAllBytes(Path.Combine(fixture.DataDirectory, "files", name), [0x50, 0x4B, 0x03, 0x04, 0, 0]);
        // Id 1 is the one the test sends. If that row already exists it is kept and goes on naming
        // its earlier archive.
        Data.Sql.Exec(c, "INSERT INTO models(id, name, archive_file, preview_file) VALUES(1, 'Box', @a, NULL) ON CONFLICT DO NOTHING;", null, ("@a", name));
        Data.Sql.Exec(c, "INSERT INTO files(name, content_type, size, target_id, created_at) VALUES(@a, 'application/zip', 6, NULL, 0);", null, ("@a", name));
    }


    [Fact]
    public async Task Update_changes_the_name_only_when_given_and_replaces_the_content()
    {
        var owner = await fixture.SignInAsync();
        // The target starts with a name and an image, so each later step has something to change
        // or to leave alone.
        var id = await TargetFlow.UploadAsync(owner, 14, "First", "image", TestPictures.Jpeg("object_file", TestPictures.Poster(41, 64, 64)));
        // The app's update of an uploaded target: URL-encoded target_id and name, no files.
        (await owner.PostAsync(fixture.Server.UpdateUrl, ("target_id", id.ToString()), ("name", "Second"))).AssertSuccess();
        (await owner.PostAsync(fixture.Server.UpdateUrl, ("target_id", id.ToString()), ("name", ""))).AssertSuccess();
        // Sends a video over the image, to the same target.
        var objectUpdate = await owner.PostAsync(fixture.Server.ObjectUpdateUrl, [("target_id", id.ToString()), ("type_object", "video"), ("object_id", "0")],
            new FilePart("object_file", TestVideos.Mp4(), "a.mp4", "video/mp4"));
        Assert.Equal(200, objectUpdate.Status);
        // No new content: type_object empty, object_id "0", nothing else; nothing changes.
        Assert.Equal(200, (await owner.PostAsync(fixture.Server.ObjectUpdateUrl, ("target_id", id.ToString()), ("type_object", ""), ("object_id", "0"))).Status);
        var item = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value;
        // "Second" shows that the empty name sent afterwards was ignored and did not clear it.
        Assert.Equal("Second", item.GetProperty("name").GetString());
        // One object means the video took the image's place and was not added beside it; its type
        // also shows that the last, empty object update kept the content.
        Assert.Equal(1, item.GetProperty("objects").GetArrayLength());
        Assert.Equal("video", item.GetProperty("objects")[0].GetProperty("type").GetString());
    }

    [Fact]
    public async Task New_picture_in_an_update_replaces_the_files()
    {
        var owner = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(owner, 15);
        // Kept from before the update, since the list no longer gives this address afterwards.
        var before = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value.GetProperty("target_file").GetString()!;
        var poster = TestPictures.Poster(16);
        (await owner.PostAsync(fixture.Server.UpdateUrl, [("target_id", id.ToString()), ("name", "New")],
            TestPictures.Jpeg("target_file", poster), TestPictures.Jpeg("target_preview", poster))).AssertSuccess();
        var after = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value.GetProperty("target_file").GetString()!;
        // A new picture gets a new address, so a copy cached under the old one cannot be taken for
        // it. The old address must stop working, and the new one return the exact bytes sent.
        Assert.NotEqual(before, after);
        Assert.Equal(404, (await owner.GetAsync(before)).Status);
        Assert.Equal(poster, (await owner.GetAsync(after)).Bytes);
    }

    [Fact]
    public async Task Switches_move_a_target_between_lists_and_sharing_lists_it_for_the_other_user()
    {
        var owner = await fixture.SignInAsync();
        var friend = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(owner, 17, "Shared one");
        // The switch carries no wanted state, it flips the current one: the first call moves the
        // target to the inactive list and the same call further down brings it back.
        Assert.Equal(200, (await owner.PostAsync("/target/switch/active", ("target_id", id.ToString()))).Status);
        Assert.True(TargetFlow.Lists(await owner.PostAsync("/target/list/inactive"), id));
        Assert.False(TargetFlow.Lists(await owner.PostAsync("/target/list/active"), id));
        Assert.Equal(200, (await owner.PostAsync("/target/switch/active", ("target_id", id.ToString()))).Status);
        Assert.Equal(200, (await owner.PostAsync("/target/switch/access", ("target_id", id.ToString()))).Status);
        Assert.Equal(1, TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value.GetProperty("access_type").GetInt32());

        (await owner.PostAsync("/target/shared/add", ("query", friend.Email.ToUpperInvariant()), ("target_id", id.ToString()))).AssertSuccess();
        var users = await owner.PostAsync("/target/shared/users", ("target_id", id.ToString()));
        // The address was sent in capitals and comes back as the friend's account has it, so
        // matching ignores case.
        Assert.Equal(friend.Email, users.Data[0].GetProperty("email").GetString());
        var shared = TargetFlow.Find(await friend.PostAsync("/target/shared/list"), id)!.Value;
        // The e-mail in a shared entry is the owner's, not that of the user reading the list.
        Assert.Equal(owner.Email, shared.GetProperty("email").GetString());
        // Private, yet the user it was shared with may open its files.
        Assert.Equal(200, (await friend.GetAsync(shared.GetProperty("target_file").GetString()!)).Status);

        Assert.Equal(200, (await owner.PostAsync("/target/access/remove", ("target_id", id.ToString()), ("query", friend.Email))).Status);
        Assert.False(TargetFlow.Lists(await friend.PostAsync("/target/shared/list"), id));
        // The address was read while the share existed. It opened then and gives 404 now, so
        // access is decided at each request and knowing the address is not enough.
        Assert.Equal(404, (await friend.GetAsync(shared.GetProperty("target_file").GetString()!)).Status);
    }

    [Fact]
    public async Task Sharing_with_an_address_that_has_not_signed_in_yet_waits_for_them()
    {
        var owner = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(owner, 18);
        (await owner.PostAsync("/target/shared/add", ("query", "later@example.com"), ("target_id", id.ToString()))).AssertSuccess();
        // The first sign-in comes after the share on purpose: the share is kept by address and
        // must find the account once it exists.
        var later = await fixture.SignInAsync("later@example.com");
        Assert.True(TargetFlow.Lists(await later.PostAsync("/target/shared/list"), id));
        (await owner.PostAsync("/target/shared/add", ("query", owner.Email), ("target_id", id.ToString()))).AssertRefused("own address");
        (await owner.PostAsync("/target/shared/add", ("query", ""), ("target_id", id.ToString()))).AssertRefused("e-mail");
    }

    [Fact]
    public async Task Delete_removes_the_target_its_files_and_its_shares()
    {
        var owner = await fixture.SignInAsync();
        var friend = await fixture.SignInAsync();
        var id = await TargetFlow.UploadAsync(owner, 19);
        // Gives the delete a share to remove, seen later in the friend's list.
        await owner.PostAsync("/target/shared/add", ("query", friend.Email), ("target_id", id.ToString()));
        // Must be read before the delete, as the list is the only source of the address here.
        var file = TargetFlow.Find(await owner.PostAsync("/target/list/active"), id)!.Value.GetProperty("target_file").GetString()!;
        (await owner.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertSuccess();
        Assert.False(TargetFlow.Lists(await owner.PostAsync("/target/list/active"), id));
        Assert.False(TargetFlow.Lists(await friend.PostAsync("/target/shared/list"), id));
        Assert.Equal(404, (await owner.GetAsync(file)).Status);
        // A 404 could come from a missing row alone, so the disk is checked too; the last part of
        // the address is the file's name in the files folder. Deleting again is then refused as
        // not found.
        Assert.False(File.Exists(Path.Combine(fixture.DataDirectory, "files", file.Split('/').Last())));
        (await owner.PostAsync("/target/service/delete", ("target_id", id.ToString()))).AssertRefused("not found");
    }
}
