/*
 * Runs one long pass through surface placement: a local video first, then, in the same session, a
 * target reached through store search, collection and AR list. The rig supplies the app and the AR
 * scene, the demo server fixture answers the requests, and a virtual camera aimed at the floor
 * gives the content somewhere to stand. Expected results are read partly from statics on
 * FilesManager and UiController, so the class joins the sign-in collection, whose tests xUnit does
 * not run in parallel with each other.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Library;
using Framelink.Platform.Ar.Virtual;
using Framelink.Shell;
using Framelink.Stores;
using Framelink.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Placement;

/// <summary>Target content placed on the floor: a local video, then a collection's target from the companion backend.</summary>
[Collection(SignInState.Name)]
public sealed class ContentPlacementTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    [Fact]
    public async Task A_local_video_goes_on_the_floor_without_a_request_and_a_collection_target_after_it_is_downloaded()
    {
        var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        // From 1.5 m up, a 45° downward view meets the floor 1.5 m ahead: z = 0.8 - 1.5 = -0.7,
        // the spot checked below.
        camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -45);
        // Set before the rig is built, because the rig's constructor already opens the UI.
        UiController.access_token = demo.AccessToken;
        await using var rig = new PlacementRig(demo.Server.BaseUrl, camera, demo.Server.SearchUrl, demo.Server.InfoUrl);
        var f = rig.Shell;
        var manager = rig.Ar.TargetManager;
        var clip = Path.Combine(f.Storage, "local.mp4");
        // The writer is disposed when this statement ends, so the one-second clip (10 frames at 10
        // a second) is closed before anything plays it. Size takes width then height, Mat takes
        // rows then columns.
        using (var writer = new OpenCvSharp.VideoWriter(clip, OpenCvSharp.FourCC.MP4V, 10, new OpenCvSharp.Size(160, 120)))
            using (var frame = new OpenCvSharp.Mat(120, 160, OpenCvSharp.MatType.CV_8UC3, new OpenCvSharp.Scalar(40, 160, 220)))
                for (int i = 0; i < 10; i++) writer.Write(frame);

        // The click handler takes no argument, so the target has to be selected first.
        f.Uic.selectedTargetObj = new TargetObj { local = true, objType = "video", videoPath = clip };
        f.Uic.ShowOnSurfaceClick();
        Assert.True(f.Pump(() => rig.Ar.Presenter.IsContentShown, 20));
        Assert.False(rig.Ar.Files.isLoadingInfo);
        Assert.Equal(clip, FilesManager.videoPath);
        Assert.True(manager.local && manager.surface);
        Assert.Equal(0, rig.Ar.Root.WorldPosition.Y, 3);
        Assert.True(Vector2.Distance(new Vector2(rig.Ar.Root.WorldPosition.X, rig.Ar.Root.WorldPosition.Z), new Vector2(0, -0.7f)) < 0.05f);
        Assert.False(f.Shown("CameraUI"));
        Assert.False(f.Shown("characterControls"));

        f.Harness.Click("BackFromSurface");
        f.RunSeconds(0.7);
        Assert.False(rig.Ar.Root.ActiveSelf);
        Assert.False(manager.surface);

        // A collection's AR list, opened from the store as a user would, places its target.
        f.Uic.SearchStores("caf");
        Assert.True(f.Pump(() => f.Uic.uiTargetsListMotherParents[UiController.StoreSearchPage].Children[0].Children.Any(n => n.ActiveSelf && !n.IsDestroyed)));
        var store = f.Uic.uiTargetsListMotherParents[UiController.StoreSearchPage].Children[0].Children[0].GetComponent<UiStoreItem>()!;
        f.Uic.LoadStoreCollections(store.id);
        Assert.True(f.Pump(() => f.Shown("collectionsListPanel")));
        f.RunSeconds(0.6);
        f.Harness.Click("CollectionItem");
        Assert.True(f.Pump(() => f.Shown("collectionsARListPanel")));
        f.RunSeconds(0.6);
        Assert.False(f.Shown("collectionsListPanel"));
        // Pooled or removed tiles may still hang in the tree, so only active, undestroyed nodes
        // count.
        var tiles = f.Uic.uiTargetsListMotherParents[UiController.ArListPage].Children.SelectMany(c => c.Children).Where(n => n.ActiveSelf && !n.IsDestroyed).ToArray();
        Assert.NotEmpty(tiles);
        // Kept from before the click, to compare with what the app selected and loaded.
        var record = tiles[0].GetComponent<UiTargetItem>()!.targetObj!;
        Assert.False(record.local);

        f.Harness.Click("UiTargetItem");
        // Content was already shown once for the video, so the wait also demands the downloaded
        // flag.
        Assert.True(f.Pump(() => manager.downloaded && rig.Ar.Presenter.IsContentShown, 30), $"type {FilesManager.curType}, local {manager.local}");
        Assert.Equal(record.targetId, f.Uic.selectedTargetId);
        Assert.Equal(record.objType, FilesManager.curType);
        Assert.False(manager.local);
        Assert.False(f.Shown("collectionsParentPanel"));
        Assert.True(f.Shown("surfaceControls"));
        Assert.Equal(0, rig.Ar.Root.WorldPosition.Y, 2);
    }
}
