/*
 * Draws GIFs, videos, models and dialogs through the real renderer and judges each captured frame
 * by how many of its pixels are close to an expected colour. The constructor gives each test its
 * own window with a camera for 3D nodes and a scaled canvas for flat ones. A test adds its
 * content, lets Shoot run frames until that content is ready, and passes the capture to Ink. The
 * window's clock follows real time, so a test that needs one exact moment must call Freeze. Tests
 * in the same xUnit collection don't run in parallel, so these windows are never open side by
 * side.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Media;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Media.Models;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Native;
using Framelink.Platform.Native.Dialogs;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.TestSupport;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Media;

/// <summary>
/// Each media piece and dialog drawn in a real (hidden) window under Xvfb: the frame is saved as
/// a PNG under screens/ beside the tests (or in FRAMELINK_SCREENS_DIR) and its pixels are checked.
/// </summary>
[Collection(WindowCollection.Name)]
public sealed class MediaScreenshotTests : IDisposable
{
    private static readonly Color Paper = Color.FromHex("#F6F7FB");
    private readonly WindowHost window;
    private readonly Node canvas;
    private readonly TempFolder dir = new();

    public MediaScreenshotTests()
    {
        window = new WindowHost(540, 960, hidden: true);
        window.Scene.Clock.TargetFrameRate = 0;
        window.Scene.Services.Set(Pixels.LoadFont());
        EventSystem.For(window.Scene);
        var camera = window.Scene.CreateNode("camera");
        camera.LocalPosition = new Vector3(0, 0.8f, 2.6f);
        camera.LocalEulerAngles = new Vector3(-8, 0, 0);
        camera.AddComponent<Camera3D>().ClearColor = Paper;
        this.canvas = window.Scene.CreateNode("canvas");
        this.canvas.AddComponent<Canvas>();
        this.canvas.AddComponent<CanvasScaler>();
    }

    public void Dispose()
    {
        // The window and its scene go first, since a video player in it may still be reading a
        // file in the folder.
        window.Dispose();
        dir.Dispose();
    }

    private static string ScreensFolder()
    {
        // The length pattern also fails on null, so an unset variable and an empty one both lead
        // to the default folder.
        var folder = Environment.GetEnvironmentVariable("FRAMELINK_SCREENS_DIR") is { Length: > 0 } d ? d : Path.Combine(AppContext.BaseDirectory, "screens");
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>Runs frames until the condition holds (real time, 10 s at most), then saves the frame.</summary>
    private Texture Shoot(string name, Func<bool>? ready = null, int extraFrames = 2)
    {
        // A frame runs before each check, so without a condition a single frame is enough.
        Assert.True(SpinWait.SpinUntil(() => { window.RunFrame(); return ready?.Invoke() ?? true; }, 10_000), $"{name} never got ready");
        // These frames come after the condition has held and move the clock on, so whatever must
        // stay put has to be frozen inside the condition.
        window.RunFrames(extraFrames);
        window.SaveScreenshot(Path.Combine(ScreensFolder(), name + ".png"));
        return window.Capture();
    }

    /// <summary>Stops the app's clock, so the frames that draw a shot move nothing on; true, for use in a condition.</summary>
    private bool Freeze()
    {
        // Nothing sets the scale back, as the window belongs to this one test.
        window.Scene.Clock.TimeScale = 0;
        return true;
    }

    /// <summary>
    /// Puts a square in the middle of the canvas. Its size is in canvas units, which the scaler
    /// turns into pixels, so it can be larger than the 540-pixel window is wide.
    /// </summary>
    private Node Box(string name, float size)
    {
        var node = this.canvas.AddChild(name);
        node.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(size, size));
        return node;
    }

    /// <summary>
    /// Looks at every second pixel both ways, so the count is about a quarter of the matching area.
    /// A 540 x 960 shot has 270 * 480 = 129,600 samples, and the limits in the tests are to be read
    /// on that scale.
    /// </summary>
    private static int Ink(Texture shot, Color color, int tolerance = 24)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
                if (Pixels.Distance(shot.GetPixel(x, y), color) <= tolerance)
                    n++;
        return n;
    }

    [Fact]
    public void A_playing_gif()
    {
        // The first frame fills all 40 x 30 pixels with red; the second is a 20 x 20 green patch
        // at (10, 5) that leaves the red around it. Both colours must therefore show at once,
        // which fails if the patch is drawn as a picture of its own.
        File.WriteAllBytes(dir.File("a.gif"), new GifWriter(40, 30).AddFrame(20, (229, 72, 77)).AddFrame(20, (29, 181, 122), 10, 5, 20, 20).ToBytes());
        var player = Box("gif", 800).AddComponent<GifClipPlayer>();
        // The completion goes through the scene's dispatcher, so Play is called during one of the
        // frames that Shoot runs.
        GifDecoder.Decode(dir.File("a.gif"), 0, ThreadPriority.Normal, clip => player.Play(clip!, 0, loop: true), window.Scene.Dispatcher);

        // The second frame held once it shows: a frame that took a third of a second would pass it by.
        var shot = Shoot("media-gif", () => player.FrameIndex == 1 && Freeze());

        Assert.True(Ink(shot, new Color(229 / 255f, 72 / 255f, 77 / 255f)) > 5000);
        Assert.True(Ink(shot, new Color(29 / 255f, 181 / 255f, 122 / 255f)) > 2000);
    }

    [Fact]
    public void A_video_frame()
    {
        // At 10 frames a second each grey lasts 0.1 s, and the levels run from 20 to 90 in steps
        // of 10.
        var path = VideoFixtures.WriteCountingVideo(dir.File("v.mp4"), 8, 10, 160, 120);
        var player = Box("video", 900).AddComponent(new VideoPlayer { Path = path });

        var shot = Shoot("media-video", () => player.IsPrepared);

        // The first frame is a flat grey of level 20: most of a 900-unit square is that grey.
        Assert.True(Ink(shot, new Color(20 / 255f, 20 / 255f, 20 / 255f), 12) > 8000);
    }

    [Fact]
    public async Task A_loaded_3d_model()
    {
        var holder = window.Scene.CreateNode("assetDownloader");
        holder.LocalPosition = new Vector3(0, 0.55f, 0);
        holder.LocalEulerAngles = new Vector3(25, 35, 0);
        holder.LocalScale = new Vector3(0.8f);
        var loading = ModelAssetLoader.LoadAsync(ModelFixtures.ObjCheckerCubeZip(), ".zip", holder);

        var shot = Shoot("media-model", () => loading.IsCompleted);

        Assert.NotNull(await loading);
        // Both checker colours must show; a cube drawn without its texture would not give the two.
        Assert.True(Ink(shot, Color.FromHex("#4C4DF5"), 40) > 1000);
        Assert.True(Ink(shot, Color.FromHex("#F2A93B"), 40) > 1000);
    }

    [Fact]
    public void A_character_mid_walk()
    {
        var robot = Templates.Instantiate(Characters.CreateRobot(), null, window.Scene);
        robot.LocalEulerAngles = new Vector3(0, 60, 0);
        robot.LocalScale = new Vector3(1.2f);
        window.RunFrame();
        var animation = robot.GetComponent<Animation>()!;
        animation.Play("walk");
        animation.Advance(0.5f);
        // Held at half a second into the walk: the frame that draws it would otherwise move the clip on
        // by as long as it took, which on a loaded machine is a third of a second.
        Freeze();

        // Shoot still draws one frame for its condition, and that is the one saved.
        var shot = Shoot("media-character-walk", extraFrames: 0);

        // Read after the shot, so it also shows that drawing did not reset the pose.
        Assert.True(Math.Abs(robot.Find("leg.L")!.LocalEulerAngles.X) > 15);
        Assert.True(Ink(shot, Color.FromHex("#4C4DF5"), 60) > 500);
    }

    [Fact]
    public void The_file_picker()
    {
        Directory.CreateDirectory(dir.File("Pictures"));
        Directory.CreateDirectory(dir.File("Pictures/Holidays"));
        File.WriteAllBytes(dir.File("Pictures/poster.png"), ImageCodec.EncodePng(Pictures.Noisy(300, 200)));
        File.WriteAllBytes(dir.File("Pictures/cat.png"), ModelFixtures.Png(50, 80, Color.FromHex("#F2A93B")));
        // Lies in the same folder so that the list of entries below proves the filter.
        File.WriteAllText(dir.File("Pictures/notes.txt"), "not offered");
        var picker = GalleryPicker.Create(this.canvas);
        // Set before Open, so that the picker works from the temporary folder and not from the
        // home of whoever runs the tests.
        picker.Home = dir.Path;
        window.RunFrame();
        picker.Open("Choose image", "image/png", _ => { });
        picker.Show(dir.File("Pictures"));

        // Throws if the entry itself is missing, so the entries must be there after the first
        // frame; only the thumbnail may come later.
        Image Thumb(string entry) => window.Scene.Find("entry:" + entry)!.Find("icon")!.RequireComponent<Image>();
        var shot = Shoot("dialog-gallery", () => Thumb("cat.png").Sprite is not null && Thumb("poster.png").Sprite is not null);

        Assert.Equal(["Holidays", "cat.png", "poster.png"], picker.Browser!.Entries.Select(e => e.Name));
        // Orange is the flat fill of cat.png, so this counts its thumbnail.
        Assert.True(Ink(shot, Color.FromHex("#F2A93B"), 30) > 200);
        Assert.True(Ink(shot, Color.FromHex("#14161F"), 60) > 300);
    }

    [Fact]
    public void The_contacts_list()
    {
        // The cards have two typed addresses, one plain address and none. The raw string drops the
        // indent shared with its closing quotes, which matters because a vCard line that starts
        // with a space continues the line before it.
        File.WriteAllText(dir.File("contacts.vcf"), """
            BEGIN:VCARD
            FN:Анна Петрова
            EMAIL;TYPE=WORK:anna@work.example
            EMAIL;TYPE=HOME:anna@home.example
            END:VCARD
            BEGIN:VCARD
            FN:Boris Lee
            EMAIL:boris@example.com
            END:VCARD
            BEGIN:VCARD
            FN:Chen Wu
            END:VCARD
            """);
        var picker = ContactsPicker.Create(this.canvas, dir.File("contacts.vcf"));
        window.RunFrame();
        picker.Open((_, _) => { });

        var shot = Shoot("dialog-contacts");

        Assert.Equal(3, picker.Shown.Count);
        Assert.True(Ink(shot, Color.FromHex("#4C4DF5"), 40) > 300);
    }

    [Fact]
    public void The_share_dialog()
    {
        var dialog = ShareDialog.Create(this.canvas, new UrlOpener(new NoLauncher()));
        window.RunFrame();
        dialog.Open("Bring pictures to life with Framelink: https://framelink.example/get");

        var shot = Shoot("dialog-share");

        Assert.True(Ink(shot, Color.FromHex("#4C4DF5"), 30) > 1000);
    }

    /// <summary>
    /// Answers each launch with a failure and a reason, so that no browser or mail program can
    /// start from a test.
    /// </summary>
    private sealed class NoLauncher : IDesktopLauncher
    {
        public bool Launch(string address, out string error) { error = "not in tests"; return false; }
    }
}
