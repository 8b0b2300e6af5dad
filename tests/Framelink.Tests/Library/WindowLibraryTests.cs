using System.Diagnostics;
using System.Numerics;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Framelink.Tests.Ar;
using static Framelink.Tests.WindowFrames;

namespace Framelink.Tests.Library;

/// <summary>The main panel in a real window under Xvfb, driven with xdotool as a person would: swipe to a page, tap a tile.</summary>
[Collection(SignInState.Name)]
public sealed class WindowLibraryTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    // Ceilings, not measurements: each wait ends as soon as the window shows what it waits for,
    // and a loaded machine may take many times the usual.
    const double Limit = 30, LoadLimit = 120;
    const int W = 540, H = 960;

    [Fact]
    public async Task A_swipe_pages_to_the_shared_targets_whose_tile_opens_on_a_tap()
    {
        using var display = new XvfbDisplay();
        string title = $"framelink library test {Guid.NewGuid():N}";
        using var window = new WindowHost(W, H, hidden: false, title: title);
        var storage = Directory.CreateTempSubdirectory("framelink-window-library-").FullName;
        await using var app = FramelinkApp.Build(window.Scene, new FramelinkSettings { ApiHost = demo.Server.BaseUrl, StorageRoot = storage });
        var uic = app.Controller;
        window.Scene.CreateNode("editor").AddComponent<FakeTargetEditor>();
        try
        {
            window.RunFrame();
            UiController.access_token = demo.AccessToken;
            uic.OpenUI();
            string id = "";
            Assert.True(Frames(window, () => XDoTool.TryRun(["search", "--onlyvisible", "--name", title], out id, out _), Limit), "the window never showed");
            id = id.Split('\n')[0];
            XDoTool.Run("windowfocus", "--sync", id);

            // A sideways swipe over the (empty) active list pages to the shared targets.
            XDoTool.Run("mousemove", "--window", id, "420", "600");
            XDoTool.Run("mousedown", "1");
            Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
            Frames(window, () => false, 0.1);
            for (int x = 400; x >= 120; x -= 20)
            {
                XDoTool.Run("mousemove", "--window", id, x.ToString(), "610");
                window.RunFrame();
            }
            XDoTool.Run("mouseup", "1");
            var snap = window.Scene.Find("MainPanelScrollSnap")!.GetComponent<ScrollSnap>()!;
            Assert.True(Frames(window, () => snap.CurrentPage == 1, Limit), $"the swipe left the panel on page {snap.CurrentPage}");

            // The newcomer's shared poster arrives with its picture.
            UiTargetItem? tile = null;
            Assert.True(Frames(window, () => (tile = Shown(uic, 1).FirstOrDefault()) is not null && !uic.IsLoadingTargetList(1), LoadLimit), "no shared tile showed");
            Frames(window, () => false, 0.5);
            var rect = tile!.target_image.Rect.WorldRect;
            var pixels = new Texture(1, 1);
            window.ReadPixels((int)rect.Center.X, (int)rect.Center.Y, 1, 1, pixels);
            var c = pixels.GetPixel(0, 0);
            Assert.False(Near(c, Palette.Background) || Near(c, Palette.Surface), $"the tile's middle shows no picture ({c})");
            Assert.Equal(("demo@framelink.local", true), (tile.targetObj!.emailFrom, tile.targetObj.shared));

            // A tap on the tile selects it and starts opening it.
            XDoTool.Run("mousemove", "--window", id, ((int)rect.Center.X).ToString(), (H - (int)rect.Center.Y).ToString());
            // Press and release in separate frames: the window library keeps button state, not events.
            XDoTool.Run("mousedown", "1");
            Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
            Frames(window, () => false, 0.1);
            XDoTool.Run("mouseup", "1");
            Assert.True(Frames(window, () => uic.selectedTargetObj is not null, Limit), "the tap did not reach the tile");
            Assert.Same(tile.targetObj, uic.selectedTargetObj);
            Assert.Equal(nameof(UiController.OpenNewTargetPanel), uic.methodName);
        }
        finally
        {
            UiController.access_token = null;
        }
    }

    static List<UiTargetItem> Shown(UiController uic, int page) => uic.uiTargetsListMotherParents[page].Children
        .SelectMany(c => c.Children).Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<UiTargetItem>()!).ToList();

    static bool Near(Color a, Color b) => Math.Abs(a.R - b.R) < 0.03f && Math.Abs(a.G - b.G) < 0.03f && Math.Abs(a.B - b.B) < 0.03f;

}
