/*
 * Tests the parts that follow a recognized picture without running a scan: the target registry,
 * the watcher's load request, the follower that moves the content root, and the root's ring,
 * content and scale. Tests write picture files or set the current target themselves, step the host
 * and read the scene. The current target and the content type and paths are static, so the class
 * shares a collection with the other tests that use them.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Scene;

namespace Framelink.Tests.Ar;

/// <summary>The registry, the watcher's load request and follower, and the content root's clamps, in the camera screen's scene.</summary>
[Collection(SignInState.Name)]
public sealed class WatcherTests : IDisposable
{
    /// <summary>
    /// No test here needs a search or info answer, and the download test brings a server of its
    /// own.
    /// </summary>
    readonly ArSceneRig rig = new("http://127.0.0.1:1/s", "http://127.0.0.1:1/i");

    public void Dispose() => rig.Dispose();

    TargetOnTheFly Watcher => rig.Ar.Watcher;
    Node Root => rig.Ar.Root;

    /// <summary>
    /// The file name without its extension becomes the name of the target, as the registry checks
    /// below rely on.
    /// </summary>
    void WritePicture(string name) => File.WriteAllBytes(Path.Combine(rig.AppFiles, name), ScannedPictures.PosterJpeg());

    [Fact]
    public void A_second_load_request_inside_the_two_second_hold_is_dropped()
    {
        WritePicture("photo1.jpg");
        // Setting the flag only asks for a load. The next frame acts on it, so each request is
        // followed by a step.
        Watcher.StartShowMessage = true;
        rig.Host.Step();
        Assert.Equal(1, Watcher.LoadsRun);

        rig.Host.RunSeconds(0.5);
        WritePicture("photo2.jpg");
        Watcher.StartShowMessage = true;
        rig.Host.Step();
        // The flag is lowered although nothing was loaded: a request inside the hold is dropped,
        // not kept for later.
        Assert.False(Watcher.StartShowMessage);
        Assert.Equal(1, Watcher.LoadsRun);
        Assert.Equal(["photo1"], rig.Ar.Registry.imageTargetDic.Keys);

        // 0.5 s and 1.6 s make 2.1 s since the first load, just past the hold. The new request
        // then picks up photo2.jpg, which has been on disk since the dropped one.
        rig.Host.RunSeconds(1.6);
        Watcher.StartShowMessage = true;
        rig.Host.Step();
        Assert.Equal(2, Watcher.LoadsRun);
        Assert.Equal(["photo1", "photo2"], rig.Ar.Registry.imageTargetDic.Keys.Order());
        Assert.Equal("photo2", TargetOnTheFly.curImageTarget!.Name);
    }

    [Fact]
    public void Targets_are_made_from_the_listing_with_forward_slashes_and_again_after_a_clear()
    {
        var registry = rig.Ar.Registry;
        // Both targets are registered in one call, and the last one becomes the current target.
        registry.Register(new Dictionary<string, string> { ["a"] = @"C:\x\a.jpg", ["b"] = @"C:\x\b.jpg" });

        Assert.Equal(["a", "b"], registry.imageTargetDic.Keys);
        Assert.Equal("C:/x/a.jpg", registry.imageTargetDic["a"].Definition.Path);
        Assert.Equal(1f, registry.imageTargetDic["a"].Definition.Scale);
        Assert.Equal("b", TargetOnTheFly.curImageTarget!.Name);
        var first = TargetOnTheFly.curImageTarget;

        registry.ClearAllTarget();
        Assert.False(FilesManager.IsTracked);
        rig.Host.Step();
        Assert.Null(rig.Host.Scene.Find("a"));
        registry.Register(new Dictionary<string, string> { ["b"] = "/x/b.jpg" });
        // The name is the same as before the clear, so only the different object shows that the
        // target was made anew.
        Assert.NotSame(first, TargetOnTheFly.curImageTarget);
        Assert.Equal("b", TargetOnTheFly.curImageTarget!.Name);
    }

    /// <summary>
    /// Makes a plain node the current target, so the follower can be tested without a camera or a
    /// picture. The scale of 2 differs from the usual 1, which makes copying it visible.
    /// </summary>
    Node FakeTarget()
    {
        var target = rig.Host.Scene.CreateNode("tracked");
        target.LocalScale = new Vector3(2);
        TargetOnTheFly.curImageTarget = target;
        return target;
    }

    /// <summary>
    /// The share is the frame time times 15, at most 1: 1/60 gives 0.25, 1/30 gives 0.5, 1/15 gives
    /// 1, and 1/8 would give 1.875 and is clamped.
    /// </summary>
    [Theory]
    // Frame time → share of the remaining distance closed in one frame.
    [InlineData(1 / 60.0, 0.25f)]
    [InlineData(1 / 30.0, 0.5f)]
    [InlineData(1 / 15.0, 1f)]
    [InlineData(1 / 8.0, 1f)]
    public void The_follower_snaps_onto_a_found_target_then_closes_frame_time_times_fifteen_clamped_to_one(double frame, float share)
    {
        var target = FakeTarget();
        rig.Host.Step();
        Assert.True(Root.ActiveSelf);
        Assert.Equal(new Vector3(2), Root.LocalScale);

        // The frame time changes only after the snap, so it applies to the one following frame
        // that is measured.
        rig.Host.Clock.Step = frame;
        target.LocalPosition = new Vector3(1, 0, 0);
        target.LocalScale = new Vector3(5);
        rig.Host.Step();

        // The root starts at 0 and the target stands at 1, so the X position equals the share. The
        // scale stays 2 although the target now has 5, because it is taken over only when the
        // target is found.
        Assert.Equal(share, Root.LocalPosition.X, 4);
        Assert.Equal(new Vector3(2), Root.LocalScale);
    }

    [Fact]
    public void Losing_the_target_hides_the_content_and_finding_it_shows_it_again_without_a_new_download()
    {
        var target = FakeTarget();
        // Marks the content as already fetched, and the file written below is what the presenter
        // shows. The empty persistent folder at the end confirms that nothing was downloaded.
        rig.Ar.TargetManager.downloaded = true;
        FilesManager.curType = "image";
        FilesManager.imagePath = Path.Combine(rig.AppFiles, "content.jpg");
        File.WriteAllBytes(FilesManager.imagePath, ScannedPictures.PosterJpeg());

        rig.Host.Step();
        Assert.True(rig.Ar.Presenter.IsContentShown);
        target.SetActive(false);
        rig.Host.Step();
        Assert.False(Root.ActiveSelf);
        target.SetActive(true);
        rig.Host.Step();

        Assert.True(rig.Ar.Presenter.IsContentShown);
        Assert.False(rig.Files.isDownloading);
        Assert.Empty(Directory.GetFiles(rig.Persistent));
    }

    [Fact]
    public void Without_content_to_fetch_the_root_leaves_no_ring_up_and_a_character_only_hides_it()
    {
        // No content type: nothing to download, so the loading ring must not stay up (it would turn forever).
        FakeTarget();
        rig.Host.Step();
        Assert.False(rig.Ar.TargetManager.loadingPanel!.ActiveSelf);
        Assert.False(rig.Ar.Presenter.Node.ActiveSelf);
        Assert.False(rig.Files.isDownloading);

        // Switching the root off and on runs its activation again, this time with the character
        // flag set.
        Root.SetActive(false);
        rig.Ar.TargetManager.character = true;
        Root.SetActive(true);
        Assert.False(rig.Ar.TargetManager.loadingPanel.ActiveSelf);
    }

    /// <summary>
    /// The first row fails in the transfer. The second arrives with status 200 but its bytes are no
    /// picture, so it fails only when it is read.
    /// </summary>
    [Theory]
    [InlineData(404, "Not Found", "video", "The content could not be downloaded: 404 Not Found")]
    [InlineData(200, "OK", "image", "The content picture could not be read.")]
    public async Task A_download_that_cannot_show_anything_takes_the_ring_down_and_says_why(int status, string reason, string type, string message)
    {
        await using var server = new Backend.ScriptedHttpServer(_ => new Backend.ScriptedAnswer(status, "not a picture", "application/octet-stream", reason));
        FilesManager.curType = type;
        rig.Files.link_object = server.BaseUrl + "/files/content";
        FakeTarget();
        rig.Host.Step();
        // The ring has to be up first, or finding it down later would prove nothing.
        Assert.True(rig.Ar.TargetManager.loadingPanel!.ActiveSelf);

        Assert.True(rig.StepUntil(() => !rig.Files.isDownloading && !rig.Ar.TargetManager.loadingPanel.ActiveSelf));
        Assert.True(rig.Files.errorPopup!.ActiveSelf);
        Assert.Equal(message, rig.Files.errorText!.Text);
        Assert.False(rig.Ar.Presenter.IsContentShown);
    }

    [Fact]
    public void An_unknown_content_type_leaves_every_holder_as_it_was()
    {
        var presenter = rig.Ar.Presenter;
        // A type that no holder stands for, so activating the presenter must switch none of them
        // on.
        FilesManager.curType = "audio";
        presenter.Node.SetActive(true);
        Assert.All(presenter.Node.Children, holder => Assert.False(holder.ActiveSelf));
        Assert.False(presenter.IsContentShown);
    }

    [Fact]
    public void Pinching_clamps_each_axis_of_the_root_scale_on_its_own()
    {
        // X is under the lower limit of 0.2 and Y over the upper limit of 30, while Z lies between
        // them and must stay 5. Clamping one axis does not rescale the others.
        Root.LocalScale = new Vector3(0.1f, 40f, 5f);
        rig.Ar.TargetManager.OnPinch();
        Assert.Equal(new Vector3(0.2f, 30f, 5f), Root.LocalScale);
    }

    [Fact]
    public void The_outline_boxes_use_the_capture_numbers_in_the_top_down_pass()
    {
        Watcher.isRecorderActive = true;
        rig.Host.Step();
        var boxes = rig.Host.Loop.Gui.Boxes;
        Assert.Equal(2, boxes.Count);
        // The first box must match the region that the capture itself uses, so the outline drawn
        // on screen is what gets photographed.
        var (x, y, w, h) = FilesManager.CaptureRegionOf(rig.Screen.ShorRect);
        Assert.Equal((x, y, (float)w, (float)h), (boxes[0].X, boxes[0].Y, boxes[0].Width, boxes[0].Height));

        Watcher.isRecorderActive = false;
        rig.Host.Step();
        Assert.Empty(rig.Host.Loop.Gui.Boxes);
    }
}
