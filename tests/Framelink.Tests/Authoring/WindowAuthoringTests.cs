using System.Diagnostics;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;
using static Framelink.Tests.WindowFrames;

namespace Framelink.Tests.Authoring;

/// <summary>
/// The constructor in a real window under Xvfb, driven with xdotool as a person would: create,
/// photograph a poster in the room, see it rated, pick a GIF in the file picker, save, open the
/// target from the device page, upload it, find it on the active page, and scan the poster.
/// </summary>
[Collection(SignInState.Name)]
public sealed class WindowAuthoringTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    const int W = 540, H = 960;
    // Ceilings, not measurements: each wait ends as soon as the screen shows what it waits for, and
    // a loaded machine (software drawing, the room's camera and the tracker on a few cores) may
    // take many times the usual. How long a scan takes is the scan-timing benchmark's to say.
    const double Limit = 30, ScanLimit = 180;
    const string TinyGif = "R0lGODlhAgACAPAAAP8AAP///yH5BAAAAAAALAAAAAACAAIAAAIChFEAOw==";

    [Fact]
    public void A_new_user_photographs_a_poster_picks_a_gif_saves_uploads_and_scans_it()
    {
        var storage = Directory.CreateTempSubdirectory("framelink-window-authoring-").FullName;
        try { Journey(storage); }
        finally { Framelink.Tests.Shell.ShellFixture.DeleteFolder(storage); }
    }

    void Journey(string storage)
    {
        using var display = new XvfbDisplay();
        string title = $"framelink authoring test {Guid.NewGuid():N}";
        using var window = new WindowHost(W, H, hidden: false, title: title);
        // An empty poster folder: the room hangs no demo posters, so the user's own has a wall.
        var noPosters = Directory.CreateDirectory(Path.Combine(storage, "no-posters")).FullName;
        using var scene = AppScene.Build(window.Scene, new FramelinkSettings { ApiHost = demo.Server.BaseUrl, StorageRoot = storage, Posters = noPosters }, NullLoggerFactory.Instance);
        var uic = scene.App.Controller;
        var pictures = Directory.CreateDirectory(Path.Combine(storage, "Pictures")).FullName;
        File.WriteAllBytes(Path.Combine(pictures, "dance.gif"), Convert.FromBase64String(TinyGif));
        uic.nativeServices!.Gallery.Home = pictures;
        try
        {
            window.RunFrame();
            UiController.access_token = demo.AccessToken;
            uic.OpenUI();
            string id = "";
            Assert.True(Frames(window, () => XDoTool.TryRun(["search", "--onlyvisible", "--name", title], out id, out _), Limit), "the window never showed");
            id = id.Split('\n')[0];
            XDoTool.Run("windowfocus", "--sync", id);
            Assert.True(Frames(window, () => scene.Ar.Session.DisplayedFrame is not null || uic.mainPanel.ActiveInHierarchy, Limit));

            // A poster of the user's own on a wall of the room.
            var room = (VirtualCamera)scene.Ar.Session.Camera;
            var poster = room.Room.HangPicture(Poster(storage)) ?? throw new InvalidOperationException("no wall for the poster");
            room.Device.Face(poster, 2.2f);

            Tap(window, id, "OpenPanelCreateTarget");
            Assert.True(Frames(window, () => uic.newTargetPanel!.ActiveInHierarchy, Limit));
            Tap(window, id, "ChooseFromGalleryPopup");
            Frames(window, () => false, 0.7);
            Tap(window, id, "ChooseFromCameraButtonClick");
            Assert.True(Frames(window, () => uic.cameraPanel.ActiveInHierarchy && !uic.newTargetPanel!.ActiveInHierarchy && uic.Overlay.Color.A == 0, Limit), "the camera did not open");
            Assert.True(Frames(window, () => scene.Ar.Session.DisplayedFrame is not null, Limit), "the camera shows nothing");
            Tap(window, id, "CaptureNewAndOpenWindows");
            Assert.True(Frames(window, () => uic.targetPreviewPanel!.ActiveInHierarchy && uic.Overlay.Color.A == 0, Limit), "no preview after the shutter");
            Tap(window, id, "DoNewPhoto");
            var tc = uic.targetConstructor!;
            Assert.True(Frames(window, () => uic.newTargetPanel!.ActiveInHierarchy && tc.targetPath is not null && uic.Overlay.Color.A == 0, Limit), "the constructor did not come back with the picture");
            Assert.True(Frames(window, () => tc.qualityView!.Shown is not null, Limit), "the picture was not rated");
            // The stars fade in: wait for the first one to show its colour rather than for a fixed time.
            var star = tc.qualityView!.stars[0].Rect.WorldRect;
            var pixel = new Texture(1, 1);
            bool StarLit()
            {
                window.ReadPixels((int)star.Center.X, (int)star.Center.Y, 1, 1, pixel);
                return Near(pixel.GetPixel(0, 0), Palette.Accent, 0.15f);
            }
            Assert.True(tc.qualityView.Shown!.Stars == 0 || Frames(window, StarLit, Limit), $"the first star shows {pixel.GetPixel(0, 0)} for {tc.qualityView.Shown}");

            Tap(window, id, "ChooseGif");
            Assert.True(Frames(window, () => uic.nativeServices.Gallery.IsOpen && window.Scene.Find("entry:dance.gif") is { ActiveInHierarchy: true }, Limit), "the file picker does not list the GIF");
            Frames(window, () => false, 0.3);
            Tap(window, id, "entry:dance.gif");
            Assert.True(Frames(window, () => tc.gifPath is not null, Limit), "the GIF was not picked");
            Assert.Equal("In preview", tc.LabelText(1));

            Tap(window, id, "SaveLocalTarget");
            Assert.True(Frames(window, () => uic.mainPanel.ActiveInHierarchy && uic.localTargets.Count == 1, Limit), "the target was not saved");
            Assert.Equal(("gif", Framelink.Library.TargetObj.DefaultName), (uic.localTargets[0].objType, uic.localTargets[0].targetName));
            Assert.True(File.Exists(uic.localTargets[0].targetImagePath));

            // The device page shows it; its tile opens it, and "Upload" sends it.
            Tap(window, id, "SelectTabButton3");
            Framelink.Library.UiTargetItem? tile = null;
            Assert.True(Frames(window, () => (tile = Tiles(uic, 3).FirstOrDefault()) is not null, Limit), "no tile on the device page");
            Frames(window, () => false, 1.2);
            TapAt(window, id, tile!.Node.GetComponent<RectTransform>()!.WorldRect.Center);
            Assert.True(Frames(window, () => window.Scene.Find("UploadTargetFirstTime") is { ActiveInHierarchy: true } && uic.Overlay.Color.A == 0, Limit), "the tile did not open the target");
            Tap(window, id, "UploadTargetFirstTime");
            Assert.True(Frames(window, () => !scene.Ar.Files.isWriting && uic.localTargets.Count == 0 && !uic.newTargetPanel!.ActiveInHierarchy, Limit), $"the upload did not end: '{uic.errorText.Text}'");
            Assert.False(uic.errorPopup.ActiveInHierarchy, uic.errorText.Text);
            Tap(window, id, "SelectTabButton0");
            Assert.True(Frames(window, () => Tiles(uic, 0).Any(t => t.targetObj?.objType == "gif"), Limit), "the active page does not list it");

            // Scanning the poster shows the GIF on it.
            Frames(window, () => false, 1);
            Tap(window, id, "OnOpenCameraClick");
            Assert.True(Frames(window, () => uic.cameraPanel.ActiveInHierarchy && uic.Overlay.Color.A == 0, Limit), "the camera did not open");
            // The camera was last used to photograph: the mode switch brings the scan button up.
            if (!uic.curCameraMode)
            {
                Tap(window, id, "OnCameraModeClick");
                Frames(window, () => false, 0.5);
            }
            var scan = window.Scene.Find("ScanButton")!.GetComponent<RectTransform>()!.WorldRect.Center;
            XDoTool.Run("mousemove", "--window", id, ((int)scan.X).ToString(), (H - (int)scan.Y).ToString());
            Frames(window, () => false, 0.05);
            XDoTool.Run("mousedown", "1");
            Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
            bool shown = Frames(window, () => scene.Ar.Presenter.IsContentShown && Framelink.Ar.FilesManager.curType == "gif", ScanLimit);
            XDoTool.Run("mouseup", "1");
            Frames(window, () => false, 0.1);
            Assert.True(shown, $"no GIF on the poster: type {Framelink.Ar.FilesManager.curType}, attempts {scene.Ar.Files.AttemptsStarted}, error '{uic.errorText.Text}'");
        }
        finally
        {
            UiController.access_token = null;
        }
    }

    /// <summary>A press and a release at the node's centre, in separate frames (the window library keeps button state, not events).</summary>
    static void Tap(WindowHost window, string id, string node)
    {
        var target = window.Scene.Find(node) ?? throw new InvalidOperationException($"no node '{node}'");
        TapAt(window, id, target.GetComponent<RectTransform>()!.WorldRect.Center);
    }

    static void TapAt(WindowHost window, string id, System.Numerics.Vector2 c)
    {
        XDoTool.Run("mousemove", "--window", id, ((int)c.X).ToString(), (H - (int)c.Y).ToString());
        Frames(window, () => false, 0.05);
        XDoTool.Run("mousedown", "1");
        Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
        Frames(window, () => false, 0.1);
        XDoTool.Run("mouseup", "1");
        Assert.True(Frames(window, () => !window.Scene.Input.PointerHeld, Limit), "the release never reached the window");
        Frames(window, () => false, 0.1);
    }

    static List<Framelink.Library.UiTargetItem> Tiles(UiController uic, int page) => uic.uiTargetsListMotherParents[page].Children
        .SelectMany(c => c.Children).Where(n => !n.IsDestroyed && n.ActiveInHierarchy).Select(n => n.GetComponent<Framelink.Library.UiTargetItem>()).OfType<Framelink.Library.UiTargetItem>().ToList();

    /// <summary>A poster of seeded coloured blocks, unlike the demo's, as a PNG file.</summary>
    static string Poster(string folder)
    {
        var random = new Random(61);
        var t = new Texture(480, 640);
        t.Fill(new Color(0.95f, 0.93f, 0.88f, 1));
        for (int k = 0; k < 90; k++)
        {
            int x0 = random.Next(480), y0 = random.Next(640), w = random.Next(20, 140), h = random.Next(20, 140);
            var c = new Color((float)random.NextDouble(), (float)random.NextDouble(), (float)random.NextDouble(), 1);
            for (int y = y0; y < Math.Min(640, y0 + h); y++)
                for (int x = x0; x < Math.Min(480, x0 + w); x++) t.SetPixel(x, y, c);
        }
        var path = Path.Combine(folder, "my-poster.png");
        File.WriteAllBytes(path, Framelink.Platform.Media.ImageCodec.EncodePng(t));
        return path;
    }

    static bool Near(Color a, Color b, float d) => Math.Abs(a.R - b.R) < d && Math.Abs(a.G - b.G) < d && Math.Abs(a.B - b.B) < d;

}
