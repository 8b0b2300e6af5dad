/*
 * Follows a new target through its whole life: photographed, given content, saved on the device,
 * uploaded and found again by a scan. AuthoringRig joins the shell, the AR scene and a virtual
 * room, and the demo server answers the uploads and searches. Every step depends on the screen the
 * one before it left open, so each action is followed by a wait for its panel or data. The helpers
 * at the end find tiles in the lists and draw the poster to photograph.
 */
using Framelink.Ar;
using Framelink.Library;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Tests.Ar;

namespace Framelink.Tests.Authoring;

/// <summary>
/// A new user makes a target with the real backend and the virtual room: photographs a poster
/// with the shutter, picks the content, saves on the device, opens the tile, uploads it, and a
/// scan of the poster then shows that content on it.
/// </summary>
[Collection(SignInState.Name)]
public sealed class AuthoringEndToEndTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    // A one-frame GIF, 2 × 2.
    const string TinyGif = "R0lGODlhAgACAPAAAP8AAP///yH5BAAAAAAALAAAAAACAAIAAAIChFEAOw==";

    /// <summary>
    /// The rows share one demo server, so targets uploaded by earlier rows are still there when a
    /// later row scans.
    /// </summary>
    [Theory]
    [InlineData("gif")]
    [InlineData("3d")]
    [InlineData("video")]
    public async Task A_photographed_poster_with_new_content_is_saved_uploaded_and_then_shows_that_content_when_scanned(string type)
    {
        var server = demo.Server;
        await using var rig = new AuthoringRig(server.BaseUrl, render: true, token: demo.AccessToken);
        {
            var files = rig.Files;
            (files.url_search, files.url_info) = (server.SearchUrl, server.InfoUrl);
            (files.url_upload, files.url_update, files.url_file_upload, files.url_obj_update) = (server.UploadUrl, server.UpdateUrl, server.FileUploadUrl, server.ObjectUpdateUrl);
            // Each type gets its own seed and so its own poster, which keeps a scan from matching
            // the target of another row.
            var plane = rig.Room.HangPicture(Poster(rig.Persistent, type switch { "gif" => 11, "3d" => 23, _ => 37 })) ?? throw new InvalidOperationException("no wall for the poster");
            rig.Camera.Device.Face(plane, 2.2f);
            rig.Camera.Start();
            rig.Uic.OpenUI();

            // Create, then "Use the camera" for the target picture: the camera screen in capture mode.
            rig.Click("OpenPanelCreateTarget");
            rig.Shell.Host.Step();
            rig.Click("ChooseFromGalleryPopup");
            rig.RunSeconds(0.6);
            rig.Click("ChooseFromCameraButtonClick");
            // Waiting for a displayed camera frame, not just for the panel, ensures that the
            // shutter has a picture to take.
            Assert.True(rig.PacedUntil(() => rig.Shown("cameraPanel") && !rig.Shown("newTargetPanel") && rig.Ar.Session.DisplayedFrame is not null, 5));
            rig.RunSeconds(0.3);
            rig.Click("CaptureNewAndOpenWindows");
            Assert.True(rig.PacedUntil(() => rig.Shown("targetPreviewPanel"), 5));
            rig.Click("DoNewPhoto");
            // Accepting the preview returns to the form. The target path is part of the wait
            // because the content steps need the photo to be in place.
            Assert.True(rig.PacedUntil(() => rig.Shown("newTargetPanel") && rig.Tc.targetPath is not null, 5));

            if (type == "gif")
            {
                var gif = Path.Combine(rig.Persistent, "dance.gif");
                File.WriteAllBytes(gif, Convert.FromBase64String(TinyGif));
                // Opens the gallery request that the next line answers with the file, so the two
                // cannot change places.
                rig.Tc.ChooseGif();
                Assert.True(rig.Uic.nativeServices!.Gallery.Choose(gif));
            }
            else if (type == "video")
            {
                // "Video", then "Use the camera": a short clip recorded from the camera, the room behind it.
                rig.Uic.nativeServices!.Recorder.Duration = 1.5f;
                rig.Click("ChooseVideo");
                rig.RunSeconds(0.6);
                rig.Click("ChooseFromCameraButtonClick");
                Assert.True(rig.PacedUntil(() => rig.Tc.videoPath is not null, 15), "no video was recorded");
                Assert.True(File.Exists(rig.Tc.videoPath));
                rig.Click("OnCancelChooseFromPopup");
                rig.RunSeconds(0.6);
            }
            else
            {
                rig.Click("OpenModelPanel");
                Assert.True(rig.Pump(() => rig.Shown("modelListPanel")));
                var tile = rig.Uic.modelListParent!.Children[0];
                // The tile is clicked at the centre of its rectangle on screen, so the click goes
                // through hit testing like a user's.
                var r = tile.GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
                rig.Shell.Harness.ClickAt(new System.Numerics.Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
            }
            // The status label differs by type: index 1 for a GIF, 2 for a video and 4 for a 3D
            // model.
            Assert.Equal("In preview", rig.Tc.LabelText(type switch { "gif" => 1, "video" => 2, _ => 4 }));
            rig.Shell.Harness.Type("inputName", "My " + type);
            rig.Click("SaveLocalTarget");
            // Saving is done when the main panel is back and the list of local targets holds the
            // new entry.
            Assert.True(rig.PacedUntil(() => rig.Shown("mainPanel") && rig.Uic.localTargets.Count == 1, 5));
            var local = rig.Uic.localTargets[0];
            Assert.Equal((type, "My " + type), (local.objType, local.targetName));

            // The device page shows it; its tile opens it in local edit, and upload sends it.
            rig.Click("SelectTabButton3");
            Assert.True(rig.PacedUntil(() => LocalTile(rig) is not null, 5));
            // The list gets time to settle and the canvases are refreshed before the tile's
            // rectangle is read. A position read too early could send the click beside the tile.
            rig.RunSeconds(1.5);
            rig.Shell.Harness.Events.RefreshCanvases();
            // The tile is looked up again after the wait, so the click does not depend on the one
            // seen before it.
            var localTile = LocalTile(rig)!;
            var at = localTile.Node.GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
            rig.Shell.Harness.ClickAt(new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2));
            Assert.True(rig.PacedUntil(() => rig.Shown("UploadTargetFirstTime"), 5), $"mode {rig.Tc.Mode}, panel {rig.Shown("newTargetPanel")}, hit {rig.Shell.Harness.HitAt(new System.Numerics.Vector2(at.X + at.Width / 2, at.Y + at.Height / 2))?.Path}, method {rig.Uic.methodName}");
            rig.Click("UploadTargetFirstTime");
            // The upload has finished only when writing has stopped, the local entry is gone and
            // the form is closed. The entry moves to the server's list and is not kept in both.
            Assert.True(rig.PacedUntil(() => !files.isWriting && rig.Uic.localTargets.Count == 0 && !rig.Shown("newTargetPanel"), 30), rig.Uic.errorText.Text);
            Assert.False(rig.Shown("errorPopup"), rig.Uic.errorText.Text);

            // The active page lists it now.
            rig.Click("SelectTabButton0");
            Assert.True(rig.PacedUntil(() => ActiveNames(rig).Contains("My " + type), 10), string.Join(", ", ActiveNames(rig)));

            rig.Click("OnOpenCameraClick");
            Assert.True(rig.PacedUntil(() => rig.Shown("cameraPanel"), 3));
            rig.Shell.Harness.Hold("ScanButton");
            var presenter = rig.Ar.Presenter;
            // The type is checked together with the shown content, so other content appearing
            // first does not end the wait.
            Assert.True(rig.PacedUntil(() => presenter.IsContentShown && FilesManager.curType == type, 40),
                $"no {type} shown; type {FilesManager.curType}, attempts {files.AttemptsStarted}, error '{rig.Uic.errorText.Text}'");
            rig.Shell.Harness.Release("ScanButton");
        }
    }

    /// <summary>
    /// Index 3 is the page opened by SelectTabButton3. Tiles sit two levels below it, and destroyed
    /// or hidden nodes are skipped, so null means that no tile can be clicked yet.
    /// </summary>
    static UiTargetItem? LocalTile(AuthoringRig rig) => rig.Uic.uiTargetsListMotherParents[3].Children
        .SelectMany(c => c.Children).Where(n => !n.IsDestroyed && n.ActiveInHierarchy).Select(n => n.GetComponent<UiTargetItem>()).FirstOrDefault(t => t is not null);

    /// <summary>
    /// Reads the names on page 0 in the same way, but counts hidden tiles too. A node without a
    /// target gives an empty name instead of failing.
    /// </summary>
    static List<string> ActiveNames(AuthoringRig rig) => rig.Uic.uiTargetsListMotherParents[0].Children
        .SelectMany(c => c.Children).Where(n => !n.IsDestroyed).Select(n => n.GetComponent<UiTargetItem>()?.targetObj?.targetName ?? "").ToList();

    /// <summary>A poster of seeded coloured blocks and stripes, distinct from the demo's, as a PNG file.</summary>
    static string Poster(string folder, int seed)
    {
        // The same seed repeats the same sequence and so the same poster. The order of the draws
        // below is part of that: moving one changes the picture for each seed.
        var random = new Random(seed);
        var t = new Texture(480, 640);
        t.Fill(new Color(0.95f, 0.93f, 0.88f, 1));
        for (int k = 0; k < 90; k++)
        {
            int x0 = random.Next(480), y0 = random.Next(640), w = random.Next(20, 140), h = random.Next(20, 140);
            var c = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
            // Blocks are cut off at the edges: one that starts at x0 = 470 with a width of 100
            // stops at 480, so SetPixel stays inside the texture.
            for (int y = y0; y < Math.Min(640, y0 + h); y++)
                for (int x = x0; x < Math.Min(480, x0 + w); x++) t.SetPixel(x, y, c);
        }
        var path = Path.Combine(folder, $"my-poster-{seed}.png");
        // Does nothing when the folder exists, and lets the write below succeed when it does not.
        Directory.CreateDirectory(folder);
        File.WriteAllBytes(path, ImageCodec.EncodePng(t));
        return path;
    }
}
