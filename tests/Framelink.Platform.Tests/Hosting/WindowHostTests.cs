/*
 * Exercises what belongs to a real window: failing without a display, presenting, skipping
 * unchanged frames, resizing, screenshots, texture release and the clipboard. Most tests open a
 * rig, add a paint callback whose captured variables they change between frames, and check
 * counters or pixels after each step. Frames must be run for a change to show, because the
 * callback and the window's size are only taken up there. The software renderer serves as the
 * reference for text.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Input;
using Framelink.Platform.Tests.TestSupport;
using SkiaSharp;

namespace Framelink.Platform.Tests.Hosting;

[Collection(WindowCollection.Name)]
public sealed class WindowHostTests
{
    [Theory]
    [InlineData("")]
    [InlineData(":987")]
    public void WithoutAReachableDisplayOpeningFailsWithWhatToDo(string display)
    {
        // The variable belongs to the whole process, so the finally block must put it back, or
        // later window tests would look for the wrong display.
        var saved = Environment.GetEnvironmentVariable("DISPLAY");
        Environment.SetEnvironmentVariable("DISPLAY", display);
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => new WindowHost(hidden: true));
            Assert.StartsWith("no display: run under Xvfb (xvfb-run) or use --headless", e.Message);
        }
        finally { Environment.SetEnvironmentVariable("DISPLAY", saved); }
    }

    [Fact]
    public void CyrillicTextMatchesTheSoftwareRenderer()
    {
        using var font = Pixels.LoadFont();
        Action<DrawList> paint = l =>
        {
            l.Rect(new RectF(0, 0, 300, 80), Color.FromHex("#F6F7FB"));
            l.Text("Съешь же ещё этих мягких булок", font, 20, new RectF(8, 8, 284, 64), Color.FromHex("#14161F"));
        };
        Texture Render(IRenderRig rig)
        {
            // Takes over the rig passed in and disposes it on return, so the window is closed
            // before the software rig is created.
            using var _ = rig;
            CommandsGraphic.AddTo(rig.Scene, paint);
            rig.Frame();
            var t = new Texture(1, 1);
            // The row is counted from the bottom: 200 - 80 = 120 is where the top 80 rows, which
            // hold the text, begin.
            rig.ReadPixels(0, rig.Height - 80, 300, 80, t);
            return t;
        }
        var gpu = Render(new WindowRig(300, 200));
        var cpu = Render(new SoftwareRig(300, 200));
        // Two empty pictures would also match, so this first makes sure that text was drawn.
        Assert.True(Pixels.CountInk(gpu, 0, 0, 300, 80, Color.FromHex("#F6F7FB")) > 500);
        double diff = Pixels.MeanDifference(gpu, cpu);
        Assert.True(diff < 3, $"window and software text differ by {diff:0.00} per channel on average");
    }

    [Fact]
    public void TheWindowShowsExactlyTheFrameThatWasReadBack()
    {
        // Visible: an unmapped window's own buffer may hold anything.
        using var rig = new WindowRig(120, 160, hidden: false);
        // Set before the frame so that the presented picture is kept as that frame is shown.
        rig.Host.Renderer.CapturePresented = true;
        // Translucent layers over white: a blend that squared alpha would darken the copy to the window.
        CommandsGraphic.AddTo(rig.Scene, l =>
        {
            l.Rect(new RectF(0, 0, 120, 160), Color.White);
            l.Rect(new RectF(10, 10, 60, 60), new Color(0, 0, 1, 0.5f));
            l.Rect(new RectF(40, 40, 60, 100), new Color(1, 0, 0, 0.3f));
        });
        rig.Frame();
        var frame = rig.Capture();
        var shown = rig.Host.Renderer.Presented!;
        Assert.Equal(0, Pixels.MeanDifference(frame, shown), 1);
        // Byte 3 of pixel (50, 50), where both translucent layers overlap: the result must still
        // be fully opaque.
        Assert.Equal(255, frame.Pixels[(50 * 120 + 50) * 4 + 3]);
        // Only the blue layer covers (20, 20). Half of it over white leaves red at about 127.
        Assert.InRange(shown.GetPixel(20, 20).R * 255, 120, 135);
    }

    [Fact]
    public void AFrameThatWouldDrawTheSameAsTheLastIsNotDrawnAgainAndAChangeIsDrawnAtOnce()
    {
        using var rig = new WindowRig(120, 160);
        var color = Color.White;
        var picture = new Texture(4, 4, "picture");
        picture.Fill(Color.FromHex("#2040FF"));
        CommandsGraphic.AddTo(rig.Scene, l =>
        {
            l.Rect(new RectF(0, 0, 120, 160), color);
            l.Image(picture, new RectF(10, 10, 40, 40), Color.White);
        });
        rig.Frame();
        var renderer = rig.Host.Renderer;
        for (int i = 0; i < 5; i++) rig.Frame();
        // The first frame had to be drawn; the five after it repeat the same commands and
        // contents, so all five count as skipped.
        Assert.Equal(5, renderer.SkippedFrames);
        Assert.Equal(Color.White, rig.Capture().GetPixel(100, 100));

        color = Color.FromHex("#FF0000");
        rig.Frame();
        // The count still stands at 5, which shows that this frame was drawn and not skipped.
        Assert.Equal(5, renderer.SkippedFrames);
        Assert.Equal(1f, rig.Capture().GetPixel(100, 100).R, 2);

        // Here the commands stay the same and only the texture's contents change, so comparing
        // commands alone would wrongly skip the frame.
        picture.Fill(Color.FromHex("#00FF00"));
        rig.Frame();
        Assert.Equal(5, renderer.SkippedFrames);
        Assert.Equal(1f, rig.Capture().GetPixel(20, 20).G, 2);
    }

    [Fact]
    public void AResizedWindowDrawsAndReadsBackAtItsNewSize()
    {
        using var rig = new WindowRig(200, 300);
        var screen = rig.Scene.Services.Require<Framelink.Platform.Scene.IScreen>();
        // A 10-pixel square in the top-right corner of whatever size the window has.
        CommandsGraphic.AddTo(rig.Scene, l => l.Rect(new RectF(screen.Width - 10, 0, 10, 10), new Color(1, 0, 0)));
        rig.Frame();
        rig.Host.Resize(320, 180);
        // The new size may take some frames to arrive, so frames run until the screen reports it.
        // The limit of 100 makes the assertion below fail instead of hanging.
        for (int i = 0; i < 100 && (screen.Width, screen.Height) != (320, 180); i++) rig.Frame();
        Assert.Equal((320, 180), (screen.Width, screen.Height));
        // Paints once more now that both dimensions are known to be new, so the capture does not
        // depend on when within a frame the size changed.
        rig.Frame();
        var t = rig.Capture();
        Assert.Equal((320, 180), (t.Width, t.Height));
        var corner = new Texture(1, 1);
        // Counted from the bottom, row 170 = 180 - 10 starts the top ten rows, and column 310 the
        // last ten columns, so all 100 pixels belong to the square.
        screen.ReadPixels(310, 170, 10, 10, corner);
        Assert.All(Enumerable.Range(0, 100), i => Assert.Equal(new Color(1, 0, 0), corner.GetPixel(i % 10, i / 10)));
    }

    [Fact]
    public void ScreenshotIsAPngOfTheLastFrame()
    {
        var path = Path.Combine(Path.GetTempPath(), $"framelink-shot-{Guid.NewGuid():N}.png");
        try
        {
            // The rig is closed before the file is decoded, so the picture has to be completely
            // written by then.
            using (var rig = new WindowRig(120, 200))
            {
                CommandsGraphic.AddTo(rig.Scene, l => l.Rect(new RectF(0, 0, 60, 200), new Color(1, 0, 0)));
                rig.Frame();
                rig.Host.SaveScreenshot(path);
            }
            using var png = SKBitmap.Decode(path);
            Assert.Equal((120, 200), (png.Width, png.Height));
            Assert.Equal(new SKColor(255, 0, 0), png.GetPixel(10, 190));
            // Nothing was painted on the right half, so it shows the black background.
            Assert.Equal(new SKColor(0, 0, 0), png.GetPixel(100, 10));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void TexturesNoLongerDrawnAreReleasedFromTheGpu()
    {
        using var rig = new WindowRig(100, 100);
        var a = new Texture(4, 4); a.Fill(Color.White);
        var b = new Texture(4, 4); b.Fill(Color.White);
        bool drawB = true;
        int n = 0;
        CommandsGraphic.AddTo(rig.Scene, l =>
        {
            l.Image(a, new RectF(0, 0, 10, 10), Color.White);
            if (drawB) l.Image(b, new RectF(10, 0, 10, 10), Color.White);
            // The width cycles through 1 to 20, so neighbouring frames always differ. Without
            // that, frames would be skipped instead of drawn.
            l.Rect(new RectF(0, 50, 1 + n++ % 20, 1), Color.White); // every frame differs, so every frame is drawn
        });
        rig.Frame();
        Assert.Equal(2, rig.Host.GpuTextureCount);
        drawB = false;
        // The bound is inclusive, so this runs one frame more than the grace period before the
        // unused texture must be gone.
        for (int i = 0; i <= GpuTextureCache.GraceFrames; i++) rig.Frame();
        Assert.Equal(1, rig.Host.GpuTextureCount);
    }

    [Fact]
    public void ClipboardServiceRoundTripsUnicodeText()
    {
        using var rig = new WindowRig(100, 100);
        var clipboard = rig.Scene.Services.Require<IClipboard>();
        clipboard.SetText("Привет, clipboard");
        Assert.Equal("Привет, clipboard", clipboard.GetText());
    }
}
