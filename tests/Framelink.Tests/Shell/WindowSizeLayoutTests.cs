using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Shell;

/// <summary>
/// The main panel and the camera screen at window sizes from portrait to wide: the layout keeps
/// its portrait proportions in a centred column, nothing is cut at the window's edges, and the
/// controls leave the empty-page picture and the scanning frame clear; the camera picture fills
/// the whole window, sharp at its size. With FRAMELINK_SHOTS set
/// to a folder, each frame is saved there as a PNG.
/// </summary>
[Collection(SignInState.Name)]
public sealed class WindowSizeLayoutTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1080, 1000)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public async Task Main_panel_and_camera_screen_fit_the_window_uncut_and_uncovered(int width, int height)
    {
        await using var f = new ShellFixture("http://127.0.0.1:9", width: width, height: height, start: false);
        using var renderer = new SoftwareRenderer();
        f.Host.Renderer = renderer;
        var room = VirtualRoom.Create(NullLogger.Instance);
        using var poster = ProceduralPictures.Poster(7, 960, 1280);
        var plane = room.HangPicture(poster, "poster")!;
        // No sensor noise: the saved pictures stay small.
        using var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance) { FixedLight = new RoomLight { NoiseSigma = 0 } };
        camera.Device.Face(plane, ArScene.PosterViewDistance);
        var dirs = f.App.Directories;
        var ar = ArScene.Attach(f.Host.Scene, f.App, camera,
            new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, "http://127.0.0.1:9/s", "http://127.0.0.1:9/i"), NullLoggerFactory.Instance);
        ar.Session.SharpDisplay = true;
        ArSceneRig.ResetStatics();
        f.Host.Step();
        var uic = f.Uic;
        uic.preferences.SetString("Email", "ann@example.org");
        uic.OpenUI();
        f.RunSeconds(1.2);
        Save(renderer, $"size-{width}x{height}-main");

        var window = new RectF(0, 0, width, height);
        var footer = Rect(f, "footerPanel");
        var column = footer.Width;
        Assert.InRange(column / height, 0.5f, 9f / 16f + 0.01f);
        Assert.Equal(width / 2f, footer.Center.X, 1f);
        foreach (var name in new[] { "footerPanel", "OnOpenCameraClick", "Placeholder0" })
            Assert.True(Inside(Rect(f, name), window), $"{name} {Rect(f, name)} is cut by the {width} × {height} window");
        Assert.False(Rect(f, "Placeholder0").Overlaps(footer), $"the placeholder {Rect(f, "Placeholder0")} hides under the footer {footer}");
        if (width > height * 9 / 16f + 2)
            Assert.True(Pixels.Close(Pixel(renderer, 2, height / 2), Framelink.Shell.PillarboxBackdrop.Shade), "the bars beside the column show no backdrop");

        uic.OpenCamera();
        f.RunSeconds(0.2);
        camera.Capture();
        f.RunSeconds(1);
        Save(renderer, $"size-{width}x{height}-camera");
        var frame = Rect(f, "scanningImage");
        Assert.NotNull(ar.Session.DisplayedFrame?.Display);
        // The room, not the clear colour or a backdrop, at the window's very edge.
        var edge = Pixel(renderer, 1, height / 3);
        Assert.False(Pixels.Close(edge, Color.FromHex("#0B0C10")) || Pixels.Close(edge, Framelink.Shell.PillarboxBackdrop.Shade), $"the window's edge shows {edge}");
        string[] controls = ["OnOpenMainPanelClick", "TorchButton", "OnCameraModeClick", "Hint", "scanButtons"];
        string[] placements = ["ShowCharacterOnSurface0", "ShowCharacterOnSurface1", "ShowSceneOnSurface"];
        foreach (var name in controls.Concat(placements).Append("scanningImage"))
        {
            var r = Rect(f, name);
            Assert.True(Inside(r, window), $"{name} {r} is cut by the {width} × {height} window");
            if (name != "scanningImage") Assert.False(r.Overlaps(frame), $"{name} {r} covers the scanning frame {frame}");
        }
        // Nor do they meet what shows up later: the recognized picture and the video's mute button.
        foreach (var placement in placements)
            foreach (var control in controls.Append("img").Append("MuteButton"))
                Assert.False(Rect(f, placement).Overlaps(Rect(f, control)), $"{placement} {Rect(f, placement)} covers {control} {Rect(f, control)}");
    }

    static RectF Rect(ShellFixture f, string name) => f.Harness.Find(name).GetComponent<RectTransform>()!.WorldRect;

    static bool Inside(RectF r, RectF window) =>
        r.X >= window.X - 0.5f && r.Y >= window.Y - 0.5f && r.XMax <= window.XMax + 0.5f && r.YMax <= window.YMax + 0.5f;

    static Color Pixel(SoftwareRenderer renderer, int x, int y)
    {
        var t = new Texture(1, 1);
        renderer.ReadPixels(x, y, 1, 1, t);
        return t.GetPixel(0, 0);
    }

    // Wide windows are saved at half size, to keep the pictures small.
    static void Save(SoftwareRenderer renderer, string name)
    {
        if (ShotsFolder is null) return;
        var frame = renderer.Capture();
        int w = frame.Width > 1000 ? frame.Width / 2 : frame.Width, h = frame.Width > 1000 ? frame.Height / 2 : frame.Height;
        var info = new SkiaSharp.SKImageInfo(frame.Width, frame.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul);
        using var full = new SkiaSharp.SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(frame.Pixels, 0, full.GetPixels(), frame.Pixels.Length);
        using var small = full.Resize(new SkiaSharp.SKImageInfo(w, h, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Unpremul),
            new SkiaSharp.SKSamplingOptions(SkiaSharp.SKCubicResampler.Mitchell));
        var texture = new Texture(w, h);
        System.Runtime.InteropServices.Marshal.Copy(small.GetPixels(), texture.Pixels, 0, texture.Pixels.Length);
        Framelink.Platform.Hosting.ScreenReadBack.SavePng(texture, Path.Combine(ShotsFolder, name + ".png"));
    }

    static class Pixels
    {
        public static bool Close(Color a, Color b) =>
            Math.Abs(a.R - b.R) < 0.03f && Math.Abs(a.G - b.G) < 0.03f && Math.Abs(a.B - b.B) < 0.03f;
    }
}
