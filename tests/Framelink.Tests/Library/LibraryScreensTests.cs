/*
 * Walks the library pages and sharing controls against a live demo server and checks sampled
 * pixels of the rendered frames. The test signs in two users, then opens the app as the owner, who
 * shares and switches targets, and afterwards as a recipient of those shares. The helpers act on
 * the controller or tiles directly and call Settle so that the backend's answers are in before the
 * next step. Shot ends each scene: it draws a frame, optionally saves it, and tests one pixel. The
 * order matters, since later scenes show what earlier steps changed on the server.
 */
using System.Numerics;
using Framelink.Library;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Media;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Framelink.Tests.Shell;

namespace Framelink.Tests.Library;

/// <summary>
/// The target pages, the send panel and the contact popup drawn with the software renderer over
/// the demo's posters: each shows real tile pictures on top. With FRAMELINK_SHOTS set to a
/// folder, each frame is also saved there as a PNG (the README's screens).
/// </summary>
[Collection(SignInState.Name)]
public sealed class LibraryScreensTests(DemoServerFixture demo) : IClassFixture<DemoServerFixture>
{
    /// <summary>
    /// Null when the variable is unset; Shot then skips the saving but still checks its pixel.
    /// </summary>
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");

    [Fact]
    public async Task Pages_and_sharing_screens_draw_their_tiles_and_controls()
    {
        var owner = await DemoServerFixture.SignInAsync(demo.Server, "demo@framelink.local");
        var ann = "ann@example.org";
        var annToken = await DemoServerFixture.SignInAsync(demo.Server, ann);

        await using (var f = Open(owner, out var renderer))
        {
            // Each call selects its target on page 0 first, so the shares come before the loop
            // that switches two other targets.
            Share(f, "Aurora", ann);
            Share(f, "Ember", ann);
            Share(f, "Aurora", "ben@example.org");
            foreach (var name in new[] { "Drift", "Harbor" })
            {
                Select(f, 0, name);
                f.Uic.TargetSwitchAccess();
                Settle(f);
            }
            Page(f, 0);
            Shot(f, renderer, "library-active", FirstTile(f, 0), expectPicture: true);
            Page(f, 2);
            Shot(f, renderer, "library-inactive", FirstTile(f, 2), expectPicture: true);

            Select(f, 0, "Aurora");
            // The list is compared in order: Aurora was shared with ann before ben, and Ember's
            // share must not add a row.
            f.Uic.OpenPanelSendTarget(f.Uic.selectedTargetId);
            f.RunSeconds(0.3);
            Assert.Equal(["ann@example.org", "ben@example.org"], f.Uic.sharedUsersListParent!.Children.Select(r => r.GetComponent<UiSharedUserItem>()!.email.Text));
            Shot(f, renderer, "library-send-panel", LeftEdge(f.Harness.Find("OpenChooseContactPopup")), Palette.Accent);
            f.Uic.OpenChooseContactPopup();
            f.Uic.emailFromContactsField!.Text = "ben@example.org";
            f.RunSeconds(0.6);
            Shot(f, renderer, "library-contact-popup", LeftEdge(f.Harness.Find("ShareTargetToContact")), Palette.Accent);
        }

        // The owner's app is disposed before this one opens, because the access token is static
        // and Open overwrites it for the whole process.
        await using (var f = Open(annToken, out var renderer))
        {
            Page(f, 1);
            Assert.Equal(3, Tiles(f, 1).Count);
            Shot(f, renderer, "library-shared", FirstTile(f, 1), expectPicture: true);

            // Sorting makes the three chosen posters the same on every machine. The range drops
            // the first ten characters of the file name, so a 16-character name keeps its last
            // six.
            foreach (var poster in Directory.GetFiles(demo.Server.DemoPosterDirectory, "*.png").Order().Take(3))
                f.Uic.AddLocalTarget(Path.GetFileNameWithoutExtension(poster)[10..], new TargetValues { TargetPath = poster, PreviewPath = poster, PicturePath = poster });
            Page(f, 3);
            Shot(f, renderer, "library-on-device", FirstTile(f, 3), expectPicture: true);
        }
    }

    /// <summary>
    /// Builds an app that is already signed in, bypassing the login screens. The renderer, token,
    /// editor node and e-mail are put in place before OpenUI runs, and the first loads have
    /// finished when it returns.
    /// </summary>
    ShellFixture Open(string token, out SoftwareRenderer renderer)
    {
        var f = new ShellFixture(demo.Server.BaseUrl);
        renderer = new SoftwareRenderer();
        f.Host.Renderer = renderer;
        UiController.access_token = token;
        f.Host.Scene.CreateNode("editor").AddComponent<FakeTargetEditor>();
        f.Uic.preferences.SetString("Email", "demo@framelink.local");
        f.Uic.OpenUI();
        Settle(f);
        return f;
    }

    /// <summary>
    /// Waits until the controller has no routine left running; every helper that triggers a backend
    /// call relies on this before reading tiles.
    /// </summary>
    static void Settle(ShellFixture f) =>
        Assert.True(f.Pump(() => f.Host.Scene.Routines.CountOf(f.Uic) == 0, 30), "the backend did not answer in time");

    /// <summary>
    /// Selecting a tab is for changing pages; when the wanted page is already in view, its list is
    /// loaded directly, so earlier edits show up.
    /// </summary>
    static void Page(ShellFixture f, int page)
    {
        var tabs = f.Uic.mainPanel.GetComponent<MainPanelController>()!;
        if (tabs.scrollSnap.CurrentPage != page) tabs.SelectTabButton(page);
        else f.Uic.LoadTargetList(page, f.Uic.uiTargetsListMotherParents[page]);
        Settle(f);
        f.RunSeconds(1.2); // the tab bar and the tiles' fades settle
    }

    /// <summary>
    /// Tiles sit two levels below the page's parent node, hence the SelectMany. Destroyed or
    /// inactive nodes are left out, as they would spoil the counts and the choice of first tile.
    /// </summary>
    static List<UiTargetItem> Tiles(ShellFixture f, int page) => f.Uic.uiTargetsListMotherParents[page].Children
        .SelectMany(c => c.Children).Where(n => !n.IsDestroyed && n.ActiveSelf).Select(n => n.GetComponent<UiTargetItem>()!).ToList();

    /// <summary>
    /// Single makes the test fail when the name is absent or appears twice on the page. The page's
    /// tiles must be loaded already.
    /// </summary>
    static void Select(ShellFixture f, int page, string name)
    {
        Tiles(f, page).Single(t => t.targetObj!.targetName == name).EditTarget();
        f.RunSeconds(1.1);
        Settle(f);
    }

    /// <summary>
    /// Sharing applies to the target selected just before; the address goes straight into the
    /// popup's field, without opening the popup.
    /// </summary>
    static void Share(ShellFixture f, string name, string email)
    {
        Select(f, 0, name);
        f.Uic.emailFromContactsField!.Text = email;
        f.Uic.ShareTargetToContact();
        Settle(f);
        f.RunSeconds(1.1);
    }

    static Vector2 FirstTile(ShellFixture f, int page) => Center(Tiles(f, page)[0].target_image.Node);

    static Vector2 Center(Node node) => node.GetComponent<RectTransform>()!.WorldRect.Center;

    // Inside a button's rounded left end, clear of its label.
    static Vector2 LeftEdge(Node node)
    {
        var r = node.GetComponent<RectTransform>()!.WorldRect;
        // A button at X 100, Y 50 with height 40 gives the point (116, 70): 0.4 of the height in
        // from the left, halfway down.
        return new Vector2(r.X + r.Height * 0.4f, r.Y + r.Height / 2);
    }

    static void Shot(ShellFixture f, SoftwareRenderer renderer, string file, Vector2 at, Color? expected = null, bool expectPicture = false)
    {
        // Draws a fresh frame, so the saved picture and the sampled pixel both show the current
        // state.
        f.Host.Step();
        // Two thirds of the window: the posters' grain keeps full-size pictures large.
        if (ShotsFolder is not null)
            File.WriteAllBytes(Path.Combine(ShotsFolder, file + ".png"), ImageCodec.EncodePng(ImageCodec.Decode(ImageCodec.EncodePng(renderer.Capture()), 640)!));
        var pixel = new Texture(1, 1);
        // The cast drops the fraction, so a point at 116.7 samples column 116.
        renderer.ReadPixels((int)at.X, (int)at.Y, 1, 1, pixel);
        var c = pixel.GetPixel(0, 0);
        // Channels run from 0 to 1, and each may differ by less than 0.08: for an expected red of
        // 0.50, 0.45 passes and 0.60 fails.
        if (expected is { } e)
            Assert.True(Math.Abs(c.R - e.R) < 0.08f && Math.Abs(c.G - e.G) < 0.08f && Math.Abs(c.B - e.B) < 0.08f, $"{file}: {c} at {at}, expected {e}");
        // A pixel counts as bare when all three channels lie within 0.02 of the background or
        // surface colour; one clearly different channel is enough to accept it as a picture.
        if (expectPicture)
            foreach (var plain in new[] { Palette.Background, Palette.Surface })
                Assert.False(Math.Abs(c.R - plain.R) < 0.02f && Math.Abs(c.G - plain.G) < 0.02f && Math.Abs(c.B - plain.B) < 0.02f,
                    $"{file}: the first tile shows no picture at {at} ({c})");
    }
}
