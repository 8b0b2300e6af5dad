using System.Diagnostics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Authoring;

/// <summary>
/// The constructor in a real window under Xvfb, driven with xdotool as a person would: create,
/// photograph the poster in front of the camera, see it rated, pick a GIF in the file picker, save.
/// </summary>
[Collection(SignInState.Name)]
public sealed class WindowAuthoringTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    const int W = 540, H = 960;
    const string TinyGif = "R0lGODlhAgACAPAAAP8AAP///yH5BAAAAAAALAAAAAACAAIAAAIChFEAOw==";

    [Fact]
    public void A_new_user_photographs_a_poster_picks_a_gif_in_the_file_picker_and_saves_the_target()
    {
        using var display = new XvfbDisplay();
        string title = $"framelink authoring test {Guid.NewGuid():N}";
        using var window = new WindowHost(W, H, hidden: false, title: title);
        var storage = Directory.CreateTempSubdirectory("framelink-window-authoring-").FullName;
        using var scene = AppScene.Build(window.Scene, new FramelinkSettings { ApiHost = demo.Server.BaseUrl, StorageRoot = storage }, NullLoggerFactory.Instance);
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
            Assert.True(Frames(window, () => XDoTool.TryRun(["search", "--onlyvisible", "--name", title], out id, out _), 10), "the window never showed");
            id = id.Split('\n')[0];
            XDoTool.Run("windowfocus", "--sync", id);
            Assert.True(Frames(window, () => scene.Ar.Session.DisplayedFrame is not null || uic.mainPanel.ActiveInHierarchy, 10));

            Tap(window, id, "OpenPanelCreateTarget");
            Assert.True(Frames(window, () => uic.newTargetPanel!.ActiveInHierarchy, 3));
            Tap(window, id, "ChooseFromGalleryPopup");
            Frames(window, () => false, 0.7);
            Tap(window, id, "ChooseFromCameraButtonClick");
            Assert.True(Frames(window, () => uic.cameraPanel.ActiveInHierarchy && !uic.newTargetPanel!.ActiveInHierarchy && uic.Overlay.Color.A == 0, 5), "the camera did not open");
            Assert.True(Frames(window, () => scene.Ar.Session.DisplayedFrame is not null, 10), "the camera shows nothing");
            Tap(window, id, "CaptureNewAndOpenWindows");
            Assert.True(Frames(window, () => uic.targetPreviewPanel!.ActiveInHierarchy && uic.Overlay.Color.A == 0, 5), "no preview after the shutter");
            Tap(window, id, "DoNewPhoto");
            var tc = uic.targetConstructor!;
            Assert.True(Frames(window, () => uic.newTargetPanel!.ActiveInHierarchy && tc.targetPath is not null && uic.Overlay.Color.A == 0, 5), "the constructor did not come back with the picture");
            Assert.True(Frames(window, () => tc.qualityView!.Shown is not null, 10), "the picture was not rated");
            Frames(window, () => false, 0.4);
            var star = tc.qualityView!.stars[0].Rect.WorldRect;
            var pixel = new Texture(1, 1);
            window.ReadPixels((int)star.Center.X, (int)star.Center.Y, 1, 1, pixel);
            Assert.True(tc.qualityView.Shown!.Stars == 0 || Near(pixel.GetPixel(0, 0), Palette.Accent, 0.15f), $"the first star shows {pixel.GetPixel(0, 0)} for {tc.qualityView.Shown}");

            Tap(window, id, "ChooseGif");
            Assert.True(Frames(window, () => uic.nativeServices.Gallery.IsOpen && window.Scene.Find("entry:dance.gif") is { ActiveInHierarchy: true }, 5), "the file picker does not list the GIF");
            Frames(window, () => false, 0.3);
            Tap(window, id, "entry:dance.gif");
            Assert.True(Frames(window, () => tc.gifPath is not null, 5), "the GIF was not picked");
            Assert.Equal("In preview", tc.LabelText(1));

            Tap(window, id, "SaveLocalTarget");
            Assert.True(Frames(window, () => uic.mainPanel.ActiveInHierarchy && uic.localTargets.Count == 1, 5), "the target was not saved");
            Assert.Equal(("gif", Framelink.Library.TargetObj.DefaultName), (uic.localTargets[0].objType, uic.localTargets[0].targetName));
            Assert.True(File.Exists(uic.localTargets[0].targetImagePath));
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
        var c = target.GetComponent<RectTransform>()!.WorldRect.Center;
        XDoTool.Run("mousemove", "--window", id, ((int)c.X).ToString(), (H - (int)c.Y).ToString());
        Frames(window, () => false, 0.05);
        XDoTool.Run("mousedown", "1");
        Frames(window, () => false, 0.1);
        XDoTool.Run("mouseup", "1");
        Frames(window, () => false, 0.1);
    }

    static bool Near(Color a, Color b, float d) => Math.Abs(a.R - b.R) < d && Math.Abs(a.G - b.G) < d && Math.Abs(a.B - b.B) < d;

    static bool Frames(WindowHost window, Func<bool> condition, double seconds)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            if (condition()) return true;
            window.RunFrame();
        }
        return condition();
    }
}
