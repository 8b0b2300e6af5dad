/*
 * Follows content from the pickers into the constructor: gallery pictures fitted into the capture
 * frame, image, GIF and video picks, and models chosen from the server's list. Each test opens the
 * constructor or camera, starts a pick, and then answers it through the Gallery's Choose or
 * Cancel, which stands in for the user. Fitted pictures continue through SavePhoto, which takes
 * the framed region, and DoNewPhoto, which hands it to the constructor. The server answers through
 * a replaceable delegate, so a test sets its reply before making the request.
 */
using System.Numerics;
using Framelink.Authoring;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Scenes;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>Fitting a gallery picture into the frame, the pickers' content choice, and the model list.</summary>
[Collection(SignInState.Name)]
public sealed class FittingAndModelsTests : IAsyncLifetime
{
    ScriptedHttpServer server = null!;
    AuthoringRig rig = null!;
    Func<RecordedRequest, ScriptedAnswer> answer = _ => ScriptedAnswer.Json("{}");

    public Task InitializeAsync()
    {
        // The lambda reads the field on each request, so assigning answer later in a test takes
        // effect on the running server; passing the delegate itself would fix the first one.
        server = new ScriptedHttpServer(r => answer(r));
        // Drawn for real: taking the fitted picture reads it back from the frame.
        rig = new AuthoringRig(server.BaseUrl, render: true);
        rig.Uic.OpenUI();
        return Task.CompletedTask;
    }

    public async Task DisposeAsync()
    {
        await rig.DisposeAsync();
        await server.DisposeAsync();
    }

    TargetConstructor Tc => rig.Tc;

    /// <summary>
    /// The extension picks the encoder: .png is lossless, anything else becomes a JPEG. Red and
    /// green vary with position (x = 20 gives 260 % 255 = 5) while blue stays at 0.5, so no pixel
    /// is near black.
    /// </summary>
    string PictureFile(string name, int w, int h)
    {
        var t = new Texture(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++) t.SetPixel(x, y, new Color((x * 13 % 255) / 255f, (y * 7 % 255) / 255f, 0.5f, 1));
        var path = Path.Combine(rig.Persistent, name);
        File.WriteAllBytes(path, name.EndsWith(".png", StringComparison.Ordinal) ? ImageCodec.EncodePng(t) : ImageCodec.EncodeJpeg(t, 90));
        return path;
    }

    [Fact]
    public void The_frame_is_a_square_on_the_capture_rectangle_whose_left_edge_is_half_the_truncated_width_away()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        var x = Tc.globalAlignTransformsX;
        var y = Tc.globalAlignTransformsY;
        var marker = rig.Files.shorRect!;
        // The cast binds before the division, so this is integer division: a width of 397.6 gives
        // 397 / 2 = 198, not 198.8.
        float half = (int)marker.Width / 2;
        Assert.Equal(marker.WorldPosition.X - half, x[0].WorldPosition.X, 2);
        // One negative offset defines all four edges. The vertical pair reuses it, which makes the
        // frame a square even though the capture rectangle is taller than it is wide.
        float h = x[0].AnchoredX;
        Assert.True(h < 0);
        Assert.Equal(new Vector2(-h, 0), x[1].AnchoredPosition);
        Assert.Equal(new Vector2(0, h), y[0].AnchoredPosition);
        Assert.Equal(new Vector2(0, -h), y[1].AnchoredPosition);
    }

    [Fact]
    public void A_gallery_picture_is_fitted_a_pinch_that_uncovers_the_frame_recentres_it_on_drag_end_and_it_is_taken_as_the_target()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        Tc.ChooseTargetFromGallery();
        // The longer side is brought down to 512, so 900 × 1200 is scaled by 512 / 1200 to 384 ×
        // 512.
        Assert.True(rig.Uic.nativeServices!.Gallery.Choose(PictureFile("poster.png", 900, 1200)));
        rig.RunSeconds(0.7);

        // Loaded at most 512 on its longer side, shown at that size on the preview panel.
        Assert.Equal(new Vector2(384, 512), Tc.photo.Rect.Size);
        Assert.True(rig.Shown("targetPreviewPanel"));
        Assert.True(rig.Shown("alignPanel"));
        Assert.True(rig.Files.isFromGallery);

        var photo = Tc.photo;
        // At half scale the picture is 192 × 256 and no longer covers the frame, so OnPinch clears
        // canTransform and the end of the drag moves the picture back to the centre.
        photo.Node.LocalScale = new Vector3(0.5f, 0.5f, 1);
        Tc.OnPinch();
        Assert.False(TargetConstructor.canTransform);
        photo.Rect.AnchoredPosition = new Vector2(30, 10);
        Tc.OnDragEnd();
        Assert.Equal(Vector2.Zero, photo.Rect.AnchoredPosition);

        // At three times the size, 1152 × 1536, the frame is covered again, so the same offset
        // survives the end of the drag.
        photo.Node.LocalScale = new Vector3(3, 3, 1);
        Tc.OnPinch();
        Assert.True(TargetConstructor.canTransform);
        photo.Rect.AnchoredPosition = new Vector2(30, 10);
        Tc.OnDragEnd();
        Assert.Equal(new Vector2(30, 10), photo.Rect.AnchoredPosition);

        rig.Click("SavePhoto");
        // The picture is read back from a drawn frame, so frames have to run before the file and
        // texture can be checked.
        rig.Shell.Host.Step(2);
        Assert.False(rig.Shown("alignPanel"));
        Assert.True(File.Exists(rig.Files.curTexturePath));
        // The picture taken is the frame's region of the fitted picture, not the dark panel around it.
        var taken = rig.Files.curTexture!;
        Assert.Equal((397, 492), (taken.Width, taken.Height));
        var middle = taken.GetPixel(taken.Width / 2, taken.Height / 2);
        // Blue alone contributes about 0.5 in the source picture, so the sum passes 0.4 wherever
        // the middle falls in the pattern.
        Assert.True(middle.R + middle.G + middle.B > 0.4f, $"the middle of the taken picture is {middle}");

        // Despite its name, this button accepts the picture just taken: the constructor comes back
        // with targetPath set to it.
        rig.Click("DoNewPhoto");
        rig.RunSeconds(0.7);
        Assert.True(rig.Shown("newTargetPanel"));
        Assert.False(rig.Shown("targetPreviewPanel"));
        Assert.Equal(rig.Files.curTexturePath, Tc.targetPath);
    }

    [Fact]
    public void A_picture_from_the_camera_screens_gallery_button_is_fitted_and_taken_as_the_target_picture()
    {
        rig.Uic.OnOpenCameraClick();
        rig.RunSeconds(1.2);
        rig.Click("PickFromGalleryOnCamera");
        // The camera screen loads at up to 2048 on the longer side, not 512: 2000 × 2048 / 3000 is
        // 1365.3, cut to 1365.
        Assert.True(rig.Uic.nativeServices!.Gallery.Choose(PictureFile("wall.png", 3000, 2000)));
        Assert.Equal(new Vector2(2048, 1365), rig.Uic.previewImage!.Rect.Size);
        Assert.True(rig.Uic.previewImage.RaycastTarget);
        rig.RunSeconds(1.2);
        Assert.True(rig.Shown("targetPreviewPanel"));
        Assert.True(rig.Shown("alignPanel"));

        rig.Click("SavePhoto");
        rig.Shell.Host.Step(2);
        Assert.True(File.Exists(rig.Files.curTexturePath));
        rig.Click("DoNewPhoto");
        rig.RunSeconds(1.2);
        Assert.True(rig.Shown("newTargetPanel"));
        Assert.Equal(rig.Files.curTexturePath, Tc.targetPath);
    }

    [Fact]
    public void Each_pick_replaces_the_whole_content_choice_and_a_cancelled_or_broken_pick_changes_nothing()
    {
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();
        var gallery = rig.Uic.nativeServices!.Gallery;

        Tc.ChooseImageFromGallery();
        Assert.True(gallery.Choose(PictureFile("content.png", 40, 30)));
        Assert.Equal(("In preview", true), (Tc.LabelText(TargetConstructor.ImageLabel), Tc.imagePreview.Node.ActiveSelf));

        var broken = Path.Combine(rig.Persistent, "broken.gif");
        // Three bytes cannot be decoded as a GIF. Choose still returns true, so its result says
        // that a pick was waiting, not that the content was accepted.
        File.WriteAllBytes(broken, [1, 2, 3]);
        Tc.ChooseGif();
        Assert.True(gallery.Choose(broken));
        Tc.ChooseGif();
        gallery.Cancel();
        // targetPicturePath is the image chosen as content, not the target's own picture in
        // targetPath; it must survive both the broken and the cancelled pick.
        Assert.NotNull(Tc.targetPicturePath);
        Assert.Null(Tc.gifPath);

        Tc.ChooseVideo();
        var video = Path.Combine(rig.Persistent, "clip.mp4");
        // These bytes are no playable clip, yet the pick counts: unlike a GIF, a video is accepted
        // without being decoded.
        File.WriteAllBytes(video, [0, 0, 0, 24]);
        Assert.True(gallery.Choose(video));
        Assert.Equal((null, video, (string?)null, -1), (Tc.targetPicturePath, Tc.videoPath, Tc.gifPath, Tc.modelId));
        Assert.Equal(["Selected", "None", "In preview", "None", "None"], Enumerable.Range(0, 5).Select(Tc.LabelText));
        Assert.True(Tc.videoPreview.ActiveSelf);
        Assert.False(Tc.imagePreview.Node.ActiveSelf);
    }

    [Fact]
    public void A_chosen_model_writes_its_labels_untranslated_while_the_other_pickers_translate_theirs()
    {
        // The language is set before the panel opens, so labels written from here on could be
        // translated.
        rig.Uic.localizer = new Framelink.Platform.Localization.Localizer("ru");
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();

        Tc.SelectModel(5, "http://h/m.zip", null);
        // English text under a Russian localizer is the expected result here, for the cleared
        // labels as well as the chosen one.
        Assert.Equal(["None", "None", "None", "In preview"], Enumerable.Range(1, 4).Select(Tc.LabelText));

        var gif = Path.Combine(rig.Persistent, "dance.gif");
        // A GIF has to decode to be accepted, so this file needs real image data.
        File.WriteAllBytes(gif, Convert.FromBase64String("R0lGODlhAgACAPAAAP8AAP///yH5BAAAAAAALAAAAAACAAIAAAIChFEAOw=="));
        Tc.ChooseGif();
        Assert.True(rig.Uic.nativeServices!.Gallery.Choose(gif));
        // The GIF pick rewrites all four content labels, so the English ones left by the model are
        // replaced too.
        Assert.Equal(["В просмотре", "Нет", "Нет", "Нет"], Enumerable.Range(1, 4).Select(Tc.LabelText));
        Assert.Equal((gif, -1), (Tc.gifPath, Tc.modelId));
    }

    const string Png1x1 = "iVBORw0KGgoAAAANSUhEUgAAAAEAAAABCAYAAAAfFcSJAAAADUlEQVR42mP8z8BQDwAEhQGAhKmMIQAAAABJRU5ErkJggg==";

    [Fact]
    public void The_model_list_makes_one_tile_per_model_once_per_opening_and_a_tap_chooses_it()
    {
        // The middle model has no preview and must fall back to the cube artwork, while its
        // neighbours show their own.
        answer = _ => ScriptedAnswer.Json($$"""{"resultStatus":"ok","data":[{"id":3,"archive":"http://h/a.zip","previewBase64":"{{Png1x1}}"},{"id":8,"archive":"http://h/b.zip","previewBase64":null},{"id":11,"archive":"http://h/c.zip","previewBase64":"{{Png1x1}}"}]}""");
        rig.Click("OpenPanelCreateTarget");
        rig.Shell.Host.Step();

        // The second round shows that closing clears the tiles: if they stayed, six items would be
        // found instead of three.
        for (int opening = 0; opening < 2; opening++)
        {
            rig.Uic.OpenModelPanel();
            Assert.True(rig.Pump(() => rig.Shown("modelListPanel")));
            var items = rig.Uic.modelListParent!.Children.Select(c => c.GetComponent<UIModelItem>()!).ToArray();
            Assert.Equal([3, 8, 11], items.Select(i => i.modelId));
            Assert.Equal(["http://h/a.zip", "http://h/b.zip", "http://h/c.zip"], items.Select(i => i.urlToDownload));
            // The 240 × 240 texture takes the preview's own size when it loads.
            Assert.Equal((1, 1), (items[0].model_image.Sprite!.Width, items[0].model_image.Sprite!.Height));
            Assert.Same(Artwork.Cube, items[1].model_image.Sprite);
            Assert.NotSame(Artwork.Cube, items[2].model_image.Sprite);
            Assert.False(rig.Shown("loadingPopup"));
            Assert.False(rig.Uic.isRequesting);
            // The list stays open after the second round because the tap below needs a tile on
            // screen.
            if (opening == 0) rig.Uic.CloseModelPanel();
        }
        // Two openings make two requests, so the list is fetched anew each time.
        Assert.Equal(2, server.Requests.Count(r => r.Path == "/objects/list3d"));

        var second = rig.Uic.modelListParent!.Children[1];
        var r = second.GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
        // Clicking the middle of the tile's rectangle goes through hit testing, so it also proves
        // that nothing covers the tile.
        rig.Shell.Harness.ClickAt(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        rig.Shell.Host.Step();
        Assert.Equal((8, "http://h/b.zip"), (Tc.modelId, Tc.modelUrl));
        Assert.False(rig.Shown("modelListPanel"));
        // Destroyed tiles may still be among the children, so only living ones count as left over.
        Assert.DoesNotContain(rig.Uic.modelListParent.Children, c => !c.IsDestroyed);
        Assert.Equal("In preview", Tc.LabelText(TargetConstructor.ModelLabel));
        Assert.True(Tc.modelPreview.Node.ActiveSelf);
    }

    [Fact]
    public void A_failed_model_list_request_closes_the_loading_popup_and_shows_nothing()
    {
        answer = _ => new ScriptedAnswer(503, "", Reason: "Busy");
        rig.Uic.OpenModelPanel();
        // The failed answer also ends the request; the extra frame afterwards lets the popup state
        // settle before it is checked.
        Assert.True(rig.Pump(() => !rig.Uic.isRequesting));
        rig.Shell.Host.Step();
        Assert.False(rig.Shown("loadingPopup"));
        Assert.False(rig.Shown("modelListPanel"));
        // The failure is silent: no error popup is expected, only the end of loading.
        Assert.False(rig.Shown("errorPopup"));
    }
}
