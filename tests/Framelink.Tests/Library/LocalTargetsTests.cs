/*
 * Exercises the local target records that UiController keeps in memory and in an ObjectStore file,
 * from filling a record to pruning lost ones. Tests share one temporary folder with the fixtures
 * they build, so opening a second ShellFixture on it acts as an app restart. Picture puts files
 * there because adding and pruning depend on whether the target picture exists. Stored reads the
 * list back from disk, which lets a test tell a change in memory from a saved one.
 */
using System.Text.Json;
using Framelink.Library;
using Framelink.Platform.Storage;
using Framelink.Shell;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Library;

[Collection(SignInState.Name)]
public sealed class LocalTargetsTests : IDisposable
{
    const string NoBackend = "http://127.0.0.1:9";

    /// <summary>
    /// xUnit builds a new instance for each test case, theory rows included, so no case sees
    /// another's stored list.
    /// </summary>
    readonly string storage = Directory.CreateTempSubdirectory("framelink-local-").FullName;

    public void Dispose() => ShellFixture.DeleteFolder(storage);

    string Picture(string name)
    {
        var path = Path.Combine(storage, name);
        // These are just the JPEG start and end markers, with no image between them. That is
        // enough where the file's existence counts, but such a picture cannot be decoded.
        File.WriteAllBytes(path, [0xFF, 0xD8, 0xFF, 0xD9]);
        return path;
    }

    [Fact]
    public async Task Records_survive_a_restart_and_a_logout_with_every_field_in_list_order()
    {
        var first = new TargetObj
        {
            targetImagePath = Picture("a.jpg"), targetPicturePath = "/p/c.png", targetPreviewPath = "/p/a-prev.jpg", objType = "3d",
            gifPath = "/p/g.gif", videoPath = "/p/v.mp4", modelPath = "http://models/7.zip", targetName = "Poster",
            emailFrom = "x@y.org", modelId = 7, privacy = true, shared = true, local = true, active = false, cached = true, targetId = 41,
        };
        // The block disposes the first fixture before the second one opens the same folder.
        await using (var f = new ShellFixture(NoBackend, storage))
        {
            f.Uic.AddLocalTarget("Second", new TargetValues { TargetPath = Picture("b.jpg"), PreviewPath = "/p/b-prev.jpg", VideoPath = "/p/b.mp4" });
            // Inserting straight into the list does not save, hence the explicit save below.
            // "Second" was added earlier but must come back at index 1, so list order is what
            // counts, not the order of adding.
            f.Uic.localTargets.Insert(0, first);
            f.Uic.SaveLocalTargets();
            f.Uic.preferences.SetString("Email", "me@x.org");
            // Logging out after the save shows that the stored local targets outlive the account's
            // session.
            f.Uic.Logout();
        }

        await using var again = new ShellFixture(NoBackend, storage);
        var list = again.Uic.localTargets;
        Assert.Equal(2, list.Count);
        // Comparing the serialized text covers the public fields together, so a field added to
        // TargetObj later is checked without a change here.
        Assert.Equal(JsonSerializer.Serialize(first, Fields), JsonSerializer.Serialize(list[0], Fields));
        // The kind "video" follows from VideoPath; -99 and -1 are the ids of a record that has
        // neither a server id nor a model.
        Assert.Equal(("Second", "video", "/p/b.mp4", "/p/b-prev.jpg", true, -99, -1, true),
            (list[1].targetName, list[1].objType, list[1].videoPath, list[1].targetPreviewPath, list[1].local, list[1].targetId, list[1].modelId, list[1].active));
        Assert.False(again.Shown("errorPopup"));
    }

    /// <summary>
    /// System.Text.Json skips public fields by default, and differences in them would then go
    /// unnoticed in the compared text.
    /// </summary>
    static readonly JsonSerializerOptions Fields = new() { IncludeFields = true };

    [Fact]
    public void Filling_stores_every_present_path_and_the_last_kind_names_the_content()
    {
        var record = new TargetObj { targetImagePath = "/old/t.jpg", targetPreviewPath = "/old/p.jpg", targetPicturePath = "/old/c.png", objType = "image" };

        // The target picture does not exist, so the old picture stays, and the old preview with it
        // although a new one is given. Video and gif paths are both stored and the later kind,
        // gif, wins. A model path without a model id is ignored.
        UiController.FillTargetRecord(record, new TargetValues { TargetPath = "/missing.jpg", PreviewPath = "/new/p.jpg", VideoPath = "/v.mp4", GifPath = "/g.gif", ModelPath = "http://m/1.zip" });
        Assert.Equal(("gif", "/v.mp4", "/g.gif", "/old/c.png"), (record.objType, record.videoPath, record.gifPath, record.targetPicturePath));
        Assert.Equal(("/old/t.jpg", "/old/p.jpg", "", -1), (record.targetImagePath, record.targetPreviewPath, record.modelPath, record.modelId));

        var target = Picture("t.jpg");
        // Now the picture exists, so picture and preview change together. An empty PicturePath
        // clears the old value, whereas leaving it unset above kept it. With id 3 the model counts
        // and turns the kind into "3d".
        UiController.FillTargetRecord(record, new TargetValues { TargetPath = target, PreviewPath = "/new/p.jpg", PicturePath = "", ModelId = 3, ModelPath = "http://m/3.zip" });
        Assert.Equal(("3d", 3, "http://m/3.zip", ""), (record.objType, record.modelId, record.modelPath, record.targetPicturePath));
        Assert.Equal((target, "/new/p.jpg"), (record.targetImagePath, record.targetPreviewPath));
    }

    [Fact]
    public async Task Adding_needs_an_existing_target_picture_and_replace_and_remove_go_by_identity()
    {
        await using var f = new ShellFixture(NoBackend, storage);
        var uic = f.Uic;
        // A path to an absent file and no path at all are both refused without adding a record.
        uic.AddLocalTarget("Gone", new TargetValues { TargetPath = Path.Combine(storage, "absent.jpg") });
        uic.AddLocalTarget("Nothing", new TargetValues());
        Assert.Empty(uic.localTargets);

        uic.AddLocalTarget("One", new TargetValues { TargetPath = Picture("1.jpg"), PreviewPath = "/1p.jpg", PicturePath = "/c.png" });
        // Both records carry the same name, so a lookup by name could not tell them apart.
        uic.AddLocalTarget("One", new TargetValues { TargetPath = Picture("2.jpg"), PreviewPath = "/2p.jpg" });
        var (a, b) = (uic.localTargets[0], uic.localTargets[1]);

        // Replacing refills the same object. As no target path is passed, picture and preview stay
        // those of 2.jpg.
        uic.ReplaceLocalTarget(b, "Renamed", new TargetValues { VideoPath = "/v.mp4" });
        Assert.Same(b, uic.localTargets[1]);
        Assert.Equal(("Renamed", "video", Path.Combine(storage, "2.jpg"), "/2p.jpg"), (b.targetName, b.objType, b.targetImagePath, b.targetPreviewPath));

        // Equal in every value, yet another record: nothing is removed.
        var twin = JsonSerializer.Deserialize<TargetObj>(JsonSerializer.Serialize(a, Fields), Fields)!;
        uic.RemoveLocalTarget(twin);
        Assert.Equal([a, b], uic.localTargets);
        uic.RemoveLocalTarget(a);
        Assert.Equal([b], uic.localTargets);
        // Removal saves at once: the list on disk already lacks the removed record.
        Assert.Equal(["Renamed"], Stored(uic).Select(r => r.targetName));
        Assert.True(File.Exists(a.targetImagePath), "removing a local target leaves its pictures");
    }

    [Fact]
    public async Task Pruning_drops_records_whose_picture_is_gone_and_the_next_save_drops_them_from_the_store()
    {
        await using var f = new ShellFixture(NoBackend, storage);
        var uic = f.Uic;
        uic.AddLocalTarget("Kept", new TargetValues { TargetPath = Picture("k.jpg") });
        uic.AddLocalTarget("Lost", new TargetValues { TargetPath = Picture("l.jpg") });
        // The picture goes after both records were saved, so the store still lists "Lost" when
        // pruning starts.
        File.Delete(Path.Combine(storage, "l.jpg"));

        uic.PruneLocalTargets();
        Assert.Equal(["Kept"], uic.localTargets.Select(r => r.targetName));
        // Pruning changes the list in memory and leaves the store alone until something saves.
        Assert.Equal(["Kept", "Lost"], Stored(uic).Select(r => r.targetName));

        uic.RemoveLocalTarget(new TargetObj()); // not in the list, still rewrites it
        Assert.Equal(["Kept"], Stored(uic).Select(r => r.targetName));
    }

    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public async Task The_create_panel_entry_refuses_from_twenty_local_targets(int count, bool opens)
    {
        await using var f = new ShellFixture(NoBackend, storage);
        // The check goes by the length of the list, so bare records without pictures will do.
        for (int i = 0; i < count; i++) f.Uic.localTargets.Add(new TargetObj { local = true });

        Assert.Equal(opens, f.Uic.CheckLocalTargetLimit());
        // The check shows the popup itself when it refuses: 19 records give true and no popup, 20
        // give false and the popup.
        Assert.Equal(!opens, f.Shown("errorPopup"));
        if (!opens) Assert.Equal("Локальных меток слишком много", f.Uic.errorText.Text);
    }

    /// <summary>
    /// The first three rows are valid JSON whose value cannot become a list of targets: a string, a
    /// null entry, a number as name. The fourth breaks off midway, so the whole file is unreadable.
    /// </summary>
    [Theory]
    [InlineData("""{"LocalTargetList": "not a list"}""", false)]
    [InlineData("""{"LocalTargetList": [null]}""", false)]
    [InlineData("""{"LocalTargetList": [{"targetName": 5}]}""", false)]
    [InlineData("""{"LocalTargetList": [{"targetName":""", true)]
    public async Task An_unreadable_stored_list_is_kept_aside_and_the_user_told_once(string stored, bool wholeFile)
    {
        // The file must be in place before the fixture starts, since the list is read at startup.
        File.WriteAllText(Path.Combine(storage, ObjectStore.FileName), stored);
        await using (var f = new ShellFixture(NoBackend, storage))
        {
            Assert.Empty(f.Uic.localTargets);
            Assert.True(f.Shown("errorPopup"));
            Assert.Equal(UiController.UnreadableLocalTargetsMessage, f.Uic.errorText.Text);

            f.Uic.AddLocalTarget("New", new TargetValues { TargetPath = Picture("n.jpg") });
            Assert.Equal(["New"], Stored(f.Uic).Select(r => r.targetName));
        }

        // The old value is still there, beside the new list.
        var aside = wholeFile
            ? File.ReadAllText(Assert.Single(Directory.GetFiles(storage, ObjectStore.FileName + ".corrupt-*")))
            : File.ReadAllText(Path.Combine(storage, ObjectStore.FileName));
        // A value kept inside the store is compared in compact form: [{"targetName": 5}] is looked
        // for as [{"targetName":5}].
        Assert.Contains(wholeFile ? stored : JsonSerializer.Serialize(JsonDocument.Parse(stored).RootElement.GetProperty("LocalTargetList")), aside);

        await using var again = new ShellFixture(NoBackend, storage);
        Assert.False(again.Shown("errorPopup"));
        Assert.Equal(["New"], again.Uic.localTargets.Select(r => r.targetName));
    }

    /// <summary>
    /// Opens a second store over the same folder, so the result comes from the file and not from
    /// the controller's list.
    /// </summary>
    static List<TargetObj> Stored(UiController uic) =>
        new ObjectStore(Path.GetDirectoryName(uic.objectStore!.FilePath)!).Load<List<TargetObj>>(UiController.LocalTargetListKey);
}
