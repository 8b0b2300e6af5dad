/*
 * Opens the target constructor panel in a headless app and checks the header, labels, settings and
 * buttons it shows for a new target, a local one, an uploaded one and a shared one, then what
 * saving and removing do. xUnit calls InitializeAsync before and DisposeAsync after each test
 * case, so no server or rig is carried over. Edit cases put the selection, mode flags and current
 * picture in place through OpenFor, which ends by reopening the panel, because the panel takes its
 * state when it is activated. New-target cases click OpenPanelCreateTarget and step one frame.
 */
using Framelink.Authoring;
using Framelink.Library;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>What the constructor shows each time it opens, by mode, and the create entry that opens it for a new target.</summary>
[Collection(SignInState.Name)]
public sealed class ConstructorModesTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    AuthoringRig rig = null!;

    public Task InitializeAsync()
    {
        // An empty object answers every request, so these tests depend on local state only.
        server = new ScriptedHttpServer(_ => ScriptedAnswer.Json("{}"));
        rig = new AuthoringRig(server.BaseUrl);
        rig.Uic.OpenUI();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        // The app goes down before the server that its addresses point to.
        await rig.DisposeAsync();
        await server.DisposeAsync();
    }

    TargetConstructor Tc => rig.Tc;

    /// <summary>Opens the panel as a tile does: flags and selection set, a current picture held.</summary>
    void OpenFor(TargetObj record, bool local, bool shared)
    {
        // Selection and flags have to be set before Reopen, since the panel is filled in as it
        // becomes active.
        rig.Uic.selectedTargetObj = record;
        (Tc.editMode, Tc.local, Tc.shared) = (true, local, shared);
        rig.Files.curTexturePath = record.targetImagePath;
        rig.Files.curPreviewPath = record.targetPreviewPath;
        // One blank texture serves as picture and preview; the tests here look at panel state, not
        // at pixels.
        rig.Files.curTexture = rig.Files.curPreview = new Framelink.Platform.Graphics.Texture(8, 8);
        Reopen();
    }

    void Reopen()
    {
        // Switching off first matters: activating a panel that is already active would not count
        // as a new opening.
        rig.Uic.newTargetPanel!.SetActive(false);
        rig.Uic.newTargetPanel.SetActive(true);
        rig.Shell.Host.Step();
    }

    /// <summary>
    /// The order is that of objectsToDisableWhenLocal, which the EditModes rows spell out: active,
    /// cached, privacy, share, upload.
    /// </summary>
    bool[] SettingsShown() => Tc.objectsToDisableWhenLocal.Select(n => n.ActiveSelf).ToArray();

    /// <summary>
    /// Index 0 is the target picture, 1 the GIF, 2 the video and 4 the model, as the expected
    /// arrays below show.
    /// </summary>
    string[] Labels() => Enumerable.Range(0, 5).Select(Tc.LabelText).ToArray();

    [Fact]
    public void Shared_view_names_the_sender_hides_every_setting_shows_delete_and_stops_swipes()
    {
        // With objType "gif" and shared set, only label 1 changes, to "Uploaded"; the other
        // content labels stay "None".
        OpenFor(new TargetObj { targetName = "Gift", emailFrom = "ann@example.org", shared = true, objType = "gif", targetId = 5 }, local: false, shared: true);

        Assert.Equal("Shared from:ann@example.org", Tc.headerText.Text);
        Assert.All(SettingsShown(), Assert.False);
        Assert.True(rig.Shown("RemoveTarget"));
        Assert.True(rig.Shown("ShowOnSurface"));
        Assert.False(Tc.vertSnap.Background.RaycastTarget);
        Assert.False(rig.Shown("SwipeHint"));
        Assert.Equal("Gift", Tc.inputName.Text);
        Assert.Equal(["Selected", "Uploaded", "None", "None", "None"], Labels());

        // A swipe over the page's blank background lands on the panel, not the pager.
        rig.Shell.Harness.DragAt(rig.Shell.Harness.CenterOf("PageMain"), new System.Numerics.Vector2(0, 500));
        // A second is enough for a page change to finish, so page 0 means the swipe was ignored
        // and not merely still moving.
        rig.RunSeconds(1);
        Assert.Equal(0, Tc.vertSnap.CurrentPage);
    }

    /// <summary>
    /// The rows are near opposites: a local target offers only the upload setting and keeps its
    /// paths, while an uploaded one offers the other four and drops them.
    /// </summary>
    public static TheoryData<bool, string, string, bool[], bool> EditModes => new()
    {
        // local, objType, header, settings shown (active, cached, privacy, share, upload), paths kept
        { true, "video", "Swipe up to continue", [false, false, false, false, true], true },
        { false, "3d", "Share:", [true, true, true, true, false], false },
    };

    [Theory]
    [MemberData(nameof(EditModes))]
    public void Edit_modes_show_their_settings_and_keep_the_paths_only_for_a_local_target(bool local, string objType, string header, bool[] settings, bool pathsKept)
    {
        var record = new TargetObj { targetName = "Mine", local = local, objType = objType, targetImagePath = rig.SavedPicture(), targetPreviewPath = rig.SavedPicture() };
        OpenFor(record, local, shared: false);

        Assert.Equal(header, Tc.headerText.Text);
        Assert.Equal(settings, SettingsShown());
        Assert.True(Tc.vertSnap.Background.RaycastTarget);
        Assert.True(rig.Shown("RemoveTarget"));
        // For the uploaded row both paths end up null although the record and FilesManager still
        // hold them.
        Assert.Equal(pathsKept ? record.targetImagePath : null, Tc.targetPath);
        Assert.Equal(pathsKept ? record.targetPreviewPath : null, Tc.previewPath);
        // The local video marks label 2 as "In Database"; the uploaded model marks label 4 as
        // "Selected".
        var expected = objType == "video" ? new[] { "Selected", "None", "In Database", "None", "None" } : ["Selected", "None", "None", "None", "Selected"];
        Assert.Equal(expected, Labels());
    }

    [Fact]
    public void The_create_entry_after_a_shared_target_opens_a_clean_new_target_over_the_camera()
    {
        // Starting from a shared target makes leftovers visible: a flag that was not reset would
        // keep the sender header or the delete button.
        OpenFor(new TargetObj { emailFrom = "bo@example.org", shared = true }, local: false, shared: true);
        rig.Uic.OpenMainPanel();
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();

        Assert.Equal(ConstructorMode.New, Tc.Mode);
        Assert.Equal("Swipe to show all settings", Tc.headerText.Text);
        Assert.False(rig.Shown("RemoveTarget"));
        Assert.False(rig.Shown("ShowOnSurface"));
        Assert.All(SettingsShown(), Assert.False);
        Assert.Equal(TargetObj.DefaultName, Tc.inputName.Text);
        Assert.True(rig.Shown("cameraPanel"));
        Assert.False(rig.Shown("footerPanel"));
        Assert.Null(rig.Files.curTexturePath);
    }

    /// <summary>
    /// The two rows sit on either side of the limit: 19 stored targets leave room for one more, 20
    /// do not.
    /// </summary>
    [Theory]
    [InlineData(19, true)]
    [InlineData(20, false)]
    public void The_create_entry_opens_below_twenty_local_targets_and_says_so_at_twenty(int count, bool opens)
    {
        for (int i = 0; i < count; i++) rig.Uic.localTargets.Add(new TargetObj { local = true });
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();

        Assert.Equal(opens, rig.Shown("newTargetPanel"));
        Assert.Equal(!opens, rig.Shown("errorPopup"));
        if (!opens)
        {
            // The message is compared in Russian and says that there are too many local targets.
            Assert.Equal("Локальных меток слишком много", rig.Uic.errorText.Text);
            Assert.True(rig.Shown("mainPanel"));
        }
    }

    [Fact]
    public void A_content_choice_is_gone_when_the_panel_opens_again()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        Tc.SelectModel(7, "http://x/m.zip", null);
        Assert.Equal("In preview", Tc.LabelText(TargetConstructor.ModelLabel));

        // No flag is changed in between, so reopening alone must clear the model; label 4 goes
        // from "In preview" back to "None".
        Reopen();
        Assert.Equal(TargetObj.NoModel, Tc.modelId);
        Assert.Equal(["Selected", "None", "None", "None", "None"], Labels());
        Assert.False(Tc.modelPreview.Node.ActiveSelf);
    }

    [Fact]
    public void Saving_a_new_target_needs_its_picture_file_and_stores_the_last_pick_as_content()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        // No picture has been taken yet, so this click must store nothing and leave the panel
        // open.
        rig.Click("SaveLocalTarget");
        rig.RunSeconds(1);
        Assert.Empty(rig.Uic.localTargets);
        Assert.True(rig.Shown("newTargetPanel"));

        // The path is kept in a local because a successful save sets Tc.targetPath back to null.
        var picture = Tc.targetPath = rig.SavedPicture();
        Tc.previewPath = rig.SavedPicture();
        // The GIF path is set directly and the model picked after it, so the saved record must be
        // "3d" with an empty gifPath.
        Tc.gifPath = "/somewhere/a.gif";
        Tc.SelectModel(9, "http://x/m.zip", null);
        rig.Click("SaveLocalTarget");
        rig.RunSeconds(1.2);

        var saved = Assert.Single(rig.Uic.localTargets);
        Assert.Equal(("3d", 9, "http://x/m.zip", ""), (saved.objType, saved.modelId, saved.modelPath, saved.gifPath));
        Assert.Equal(TargetObj.DefaultName, saved.targetName);
        Assert.Equal(picture, saved.targetImagePath);
        Assert.Null(Tc.targetPath);
        Assert.True(rig.Shown("mainPanel"));
        Assert.False(rig.Shown("newTargetPanel"));
    }

    [Fact]
    public void Removing_a_local_target_drops_its_record_and_tile_but_not_its_files()
    {
        var record = new TargetObj { local = true, targetImagePath = rig.SavedPicture() };
        rig.Uic.localTargets.Add(record);
        var tile = rig.Uic.mainPanel.AddChild("tile");
        // Removal finds the tile through this field, separately from the record in
        // selectedTargetObj.
        rig.Uic.selectedTargetGameobj = tile;
        OpenFor(record, local: true, shared: false);

        rig.Click("RemoveTarget");
        rig.RunSeconds(1.2);
        Assert.Empty(rig.Uic.localTargets);
        Assert.True(tile.IsDestroyed);
        // The picture was really written by SavedPicture, so its presence shows that removal
        // leaves the disk alone.
        Assert.True(File.Exists(record.targetImagePath));
        Assert.True(rig.Shown("mainPanel"));
    }

    /// <summary>
    /// Neither value matches a mode the buttons act on, one lying above and one below zero; the
    /// popup still opens and stays open after both clicks.
    /// </summary>
    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void The_choose_popup_in_another_mode_does_nothing_on_either_button(int mode)
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        Tc.ChooseFromGalleryPopup(mode);
        rig.RunSeconds(0.6);
        rig.Click("ChooseFromGalleryButtonClick");
        rig.Click("ChooseFromCameraButtonClick");
        rig.RunSeconds(0.6);

        Assert.False(rig.Uic.nativeServices!.Gallery.IsOpen);
        Assert.False(rig.Uic.nativeServices.Recorder.IsRecording);
        Assert.True(rig.Shown("chooseFromGalleryOrCamPopup"));
        Assert.True(rig.Shown("newTargetPanel"));
    }

    [Fact]
    public void The_camera_hint_lies_outside_the_region_the_shutter_captures()
    {
        rig.Uic.OnOpenCameraClick();
        rig.RunSeconds(1.2);
        var (x, y, w, h) = Framelink.Ar.FilesManager.CaptureRegionOf(rig.Files.shorRect!);
        var hint = rig.Shell.Harness.Find("Hint").GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
        Assert.True(rig.Shown("Hint"));
        // Two rectangles are apart if any one of these four comparisons holds; they are strict, so
        // a shared edge counts as overlap.
        Assert.True(hint.YMax < y || hint.Y > y + h || hint.X > x + w || hint.X + hint.Width < x, $"the hint {hint} lies in the captured region ({x}, {y}, {w} × {h})");
    }
}
