/*
 * Checks how UiController turns a list answer into tiles, and what loading, tapping and logging
 * out do to them. InitializeAsync starts the scripted server, signs in and waits out the first
 * load of page 0. A test then sets the next answer through Answers and calls Load, which pumps
 * frames until the list is done. Pages 0 to 2 come from the server, while page 3 shows the local
 * records and their files.
 */
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Tests.Backend;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Library;

/// <summary>The target pages against a scripted backend: exact list answers, pictures that fail on purpose.</summary>
[Collection(SignInState.Name)]
public sealed class TargetListsTests : IAsyncLifetime
{
    static readonly byte[] Jpeg = MakeJpeg();

    ScriptedHttpServer server = null!;
    ShellFixture f = null!;
    /// <summary>
    /// Read anew for each request, so a change applies from the next one. The initial empty list
    /// lets the setup load end without tiles.
    /// </summary>
    string listAnswer = """{"resultStatus":"success","validationErrors":[],"data":[]}""";

    public Task InitializeAsync()
    {
        // The server comes first because the shell needs its address.
        server = new ScriptedHttpServer(Answer);
        f = new ShellFixture(server.BaseUrl);
        Framelink.Shell.UiController.access_token = "token-1";
        f.Uic.OpenUI();
        // Without this wait the setup load could still be running when a test starts its own.
        Assert.True(f.Pump(() => !f.Uic.IsLoadingTargetList(0)));
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The shell goes first, so it is not left running against a stopped server.
        await f.DisposeAsync();
        await server.DisposeAsync();
    }

    ScriptedAnswer Answer(RecordedRequest r)
    {
        // Any path under /target/ gets the list answer, the request for shared users included.
        if (r.Path.StartsWith("/target/")) return ScriptedAnswer.Json(listAnswer);
        if (r.Path.Contains("broken")) return new ScriptedAnswer(500, "", "text/plain", "Internal Server Error");
        return ScriptedAnswer.Binary(Jpeg);
    }

    static byte[] MakeJpeg()
    {
        // Unequal sides reveal a swapped width and height in the size checks.
        var t = new Texture(32, 24);
        t.Fill(Color.FromHex("#4C4DF5"));
        return ImageCodec.EncodeJpeg(t, 90);
    }

    /// <summary>
    /// The id shapes the item: 11 gives /files/t11.jpg, /files/p11.jpg and access type 1, as odd
    /// ids do. The target "broken" with id 12 gives /files/broken12.jpg, which the server answers
    /// with 500. A null name is written as JSON null, unlike an empty one, and objects is pasted in
    /// as raw JSON.
    /// </summary>
    string Item(int id, string? name, string objects, string target = "t", string email = "owner@x.org") => $$"""
        {"id":{{id}},"name":{{(name is null ? "null" : $"\"{name}\"")}},"target_file":"{{server.BaseUrl}}/files/{{target}}{{id}}.jpg",
         "link_preview":"{{server.BaseUrl}}/files/p{{id}}.jpg","access_type":{{id % 2}},"status":1,"email":"{{email}}","objects":[{{objects}}]}
        """;

    void Answers(params string[] items) => listAnswer = $$"""{"resultStatus":"success","validationErrors":[],"data":[{{string.Join(",", items)}}]}""";

    /// <summary>
    /// Unlike a list of visible tiles this keeps inactive ones, so a tile whose picture failed can
    /// be examined.
    /// </summary>
    List<UiTargetItem> Tiles(int page, int column) =>
        f.Uic.uiTargetsListMotherParents[page].Children[column].Children.Where(n => !n.IsDestroyed).Select(n => n.GetComponent<UiTargetItem>()!).ToList();

    void Load(int page)
    {
        f.Uic.LoadTargetList(page, f.Uic.uiTargetsListMotherParents[page]);
        Assert.True(f.Pump(() => !f.Uic.IsLoadingTargetList(page)), "the list never finished loading");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Columns_alternate_per_item_even_when_a_picture_fails(int page)
    {
        // Items go left, right, left, right: 11 and 13 to column 0, 12 and 14 to column 1. Item 12
        // fails yet keeps its turn; otherwise 13 would land on the right.
        Answers(Item(11, null, ""), Item(12, "Second", """{"type":"video"}""", target: "broken"), Item(13, "", """{"type":"gif"},{"type":"image"}"""),
            Item(14, "A name far too long to stand on one line under its tile", ""));
        Load(page);

        var left = Tiles(page, 0);
        var right = Tiles(page, 1);
        Assert.Equal([11, 13], left.Select(t => t.targetObj!.targetId));
        var longName = right[1];
        Assert.Equal("A name far too long to stand on one line under its tile", longName.targetObj!.targetName);
        // Only the label is shortened; the record keeps the full name.
        Assert.EndsWith("…", longName.nameText!.Text);
        Assert.InRange(longName.nameText.PreferredWidth, 1, longName.nameText.Rect.Width);
        Assert.All(left, t => Assert.True(t.Node.ActiveSelf));
        var failed = right[0];
        Assert.Equal(2, right.Count);
        // The failed tile still exists in its column, but stays inactive and never receives a
        // record.
        Assert.False(failed.Node.ActiveSelf);
        Assert.Null(failed.targetObj);

        var (first, third) = (left[0].targetObj!, left[1].targetObj!);
        Assert.Equal(("", "NAME OF TARGET", true), (first.objType, first.targetName, first.active));
        // Item 13 has a gif and then an image, and the first object names the kind. Its empty name
        // gets the same default as the null name of item 11, and its odd id makes it private.
        Assert.Equal(("gif", "NAME OF TARGET", true), (third.objType, third.targetName, third.privacy));
        // The answer carries an owner address on both pages, but only the shared page, 1, copies
        // it into the record.
        Assert.All([first, third], r => Assert.Equal((page == 1, page == 1 ? "owner@x.org" : "", false), (r.shared, r.emailFrom, r.local)));
        Assert.Equal((32, 24), (left[0].target_image.Sprite!.Width, left[0].target_image.Sprite!.Height));
        Assert.Equal((32, 24), (left[0].targetTexture!.Width, left[0].targetTexture!.Height));

        // Every picture came one after the other, with the bearer token.
        var gets = server.Requests.Where(r => r.Method == "GET").ToList();
        // Each target picture is followed by its preview. After broken12.jpg fails, p12.jpg is not
        // asked for and the load goes on with item 13.
        Assert.Equal(["/files/t11.jpg", "/files/p11.jpg", "/files/broken12.jpg", "/files/t13.jpg", "/files/p13.jpg", "/files/t14.jpg", "/files/p14.jpg"], gets.Select(r => r.Path));
        Assert.All(server.Requests, r => Assert.Equal("Bearer token-1", r.Header("Authorization")));
    }

    [Fact]
    public void A_tile_fades_in_once_both_pictures_arrived()
    {
        Answers(Item(21, "One", ""));
        f.Uic.LoadTargetList(0, f.Uic.uiTargetsListMotherParents[0]);
        // Stops at the first frame with a single active tile, since the fade moves on with each
        // further frame.
        Assert.True(f.Pump(() => Tiles(0, 0) is [{ Node.ActiveSelf: true }]));
        var image = Tiles(0, 0)[0].target_image;
        Assert.True(image.Color.A < 0.2f, $"a new tile starts transparent, was {image.Color}");
        f.RunSeconds(0.35);
        Assert.Equal(Color.White, image.Color);
    }

    [Fact]
    public void Only_an_empty_answer_shows_the_placeholder()
    {
        Load(2);
        Assert.True(f.Shown("Placeholder2"));
        var text = f.Uic.placeholders[2].Find("Text")!.GetComponent<Framelink.Platform.Ui.Label>()!;
        Assert.True(text.Color.A < 0.2f, "the placeholder fades in");
        f.RunSeconds(0.35);
        Assert.True(text.Color.A > 0.99f);

        // An answer that is not JSON says nothing about how many targets exist, so the page is
        // empty but the placeholder from the load before must go.
        listAnswer = "<html>gateway error</html>";
        Load(2);
        Assert.False(f.Shown("Placeholder2"));
        Assert.Empty(Tiles(2, 0));
    }

    [Fact]
    public void A_second_load_of_a_page_stops_the_first_so_tiles_never_double()
    {
        // The panel's activation and a tab selection in one go: both loads wait on the list at once.
        Answers(Item(31, "A", ""), Item(32, "B", ""), Item(33, "C", ""));
        // Started without waiting, so that it is still under way when the next line loads the same
        // page.
        f.Uic.LoadTargetList(0, f.Uic.uiTargetsListMotherParents[0]);
        Load(0);
        f.Pump(() => false, realSeconds: 0.5); // whatever the first load would still add

        // Sorting puts any repeated id next to its twin, so a doubled tile breaks the comparison.
        var shown = Tiles(0, 0).Concat(Tiles(0, 1)).Select(t => t.targetObj!.targetId).Order();
        Assert.Equal([31, 32, 33], shown);
    }

    [Fact]
    public void The_local_page_prunes_lost_pictures_and_keeps_the_columns_for_the_rest()
    {
        var dir = Path.Combine(f.Storage, "SavedTargets");
        Directory.CreateDirectory(dir);
        string Picture(string name) { var p = Path.Combine(dir, name); File.WriteAllBytes(p, Jpeg); return p; }
        var uic = f.Uic;
        // Added directly to the list, because AddLocalTarget would refuse the record whose picture
        // is missing.
        uic.localTargets.AddRange([
            new TargetObj { targetName = "Lost", targetImagePath = Path.Combine(dir, "gone.jpg"), local = true },
            new TargetObj { targetName = "Kept", targetImagePath = Picture("k.jpg"), targetPreviewPath = Picture("kp.jpg"), local = true },
            new TargetObj { targetName = "No preview", targetImagePath = Picture("n.jpg"), targetPreviewPath = Path.Combine(dir, "missing.jpg"), local = true },
        ]);

        Load(3);
        // "Lost" is dropped before columns are given out, so "Kept" takes the left one and "No
        // preview" the right.
        Assert.Equal(["Kept", "No preview"], uic.localTargets.Select(r => r.targetName));
        var kept = Assert.Single(Tiles(3, 0));
        Assert.Same(uic.localTargets[0], kept.targetObj);
        Assert.NotNull(kept.target_image.Sprite);
        // A missing preview costs the tile its picture but not the record its place; pruning looks
        // at the target image.
        Assert.Null(Assert.Single(Tiles(3, 1)).target_image.Sprite);

        foreach (var r in uic.localTargets) File.Delete(r.targetImagePath);
        // This load starts with two records and drops both, which does not count as an empty list.
        // The next load finds none from the start and shows the placeholder.
        Load(3);
        Assert.Empty(uic.localTargets);
        Assert.False(f.Shown("Placeholder3"), "a page whose records were all dropped stays empty without the placeholder");
        Load(3);
        Assert.True(f.Shown("Placeholder3"));
    }

    [Fact]
    public void Tapping_a_tile_selects_it_and_opens_the_editor_or_the_surface()
    {
        // Opening a tile hands its values to the editor and its preview to the files manager, so
        // both must be in the scene.
        var editor = f.Host.Scene.CreateNode("editor").AddComponent<FakeTargetEditor>();
        var files = f.Host.Scene.CreateNode("files").AddComponent<Framelink.Ar.FilesManager>();
        Answers(Item(41, "Own", """{"type":"image"}"""));
        Load(0);
        var tile = Tiles(0, 0)[0];

        // Refreshed first because the click point is taken from the tile's laid-out rectangle.
        f.Harness.Events.RefreshCanvases();
        f.Harness.ClickAt(tile.Node.GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect.Center);
        Assert.Same(tile.targetObj, f.Uic.selectedTargetObj);
        Assert.Same(tile.Node, f.Uic.selectedTargetGameobj);
        // Id 41 is odd, hence private, and status 1 makes it active.
        Assert.Equal((41, 41, true, false, true, true), (f.Uic.selectedTargetId, editor.targetid, editor.Private, editor.local, editor.Active, editor.editMode));
        Assert.Equal("OpenNewTargetPanel", f.Uic.methodName);
        Assert.NotNull(tile.target_image.Sprite);
        Assert.NotNull(files.curPreview);
        // The preview uses the very pixels of the tile's sprite, so changing them in one place
        // would change both.
        Assert.Same(tile.target_image.Sprite.Pixels, files.curPreview.Pixels);
        Assert.True(f.Pump(() => server.Requests.Any(r => r.Path == "/target/shared/users")), "an own target lists whom it is shared with");

        var local = Path.Combine(f.Storage, "l.jpg");
        File.WriteAllBytes(local, Jpeg);
        f.Uic.localTargets.Add(new TargetObj { targetImagePath = local, targetPreviewPath = local, local = true });
        Load(3);
        // Counted just before the tap: opening a local target must not send a request, not even
        // for shared users.
        int requests = server.Requests.Count;
        Tiles(3, 0)[0].EditTarget();
        f.RunSeconds(0.2);
        Assert.Equal((local, local, true), (editor.targetPath, files.curPreviewPath, editor.local));
        Assert.Equal(requests, server.Requests.Count);

        var direct = Tiles(3, 0)[0];
        direct.directlyOpen = true;
        // The earlier taps left edit mode on; it is reset to show that opening directly does not
        // turn it on. The selected id -99 is that of a record without a server id.
        editor.editMode = false;
        direct.EditTarget();
        Assert.Equal(("ShowOnSurface", false, -99), (f.Uic.methodName, editor.editMode, f.Uic.selectedTargetId));
    }

    [Fact]
    public void Logging_out_leaves_no_tile_or_selection_for_the_next_account()
    {
        Answers(Item(51, "Mine", ""), Item(52, "Also mine", ""));
        Load(0);
        Tiles(0, 0)[0].EditTarget();
        Answers(Item(53, "Still coming", ""));
        // Left running on purpose, so that the logout meets a load whose answer is still to come.
        f.Uic.LoadTargetList(1, f.Uic.uiTargetsListMotherParents[1]);

        f.Uic.Logout();
        // The condition never holds, so this runs the full 0.3 s and gives a late answer the
        // chance to add a tile.
        f.Pump(() => false, realSeconds: 0.3);
        Assert.Empty(Tiles(0, 0).Concat(Tiles(0, 1)).Concat(Tiles(1, 0)));
        Assert.Null(f.Uic.selectedTargetObj);
        Assert.False(f.Uic.IsLoadingTargetList(1));
    }
}
