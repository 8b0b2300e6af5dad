/*
 * Covers the software renderer's own behaviour outside the shared drawing contract: refusing to
 * read pixels before a frame exists, and saving the last frame as a PNG.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Tests.TestSupport;
using SkiaSharp;

namespace Framelink.Platform.Tests.Hosting;

public sealed class SoftwareRendererTests
{
    [Fact]
    public void ReadingBeforeAnyFrameSaysWhenToRead()
    {
        using var renderer = new SoftwareRenderer();
        var e = Assert.Throws<InvalidOperationException>(() => renderer.ReadPixels(0, 0, 1, 1, new Texture(1, 1)));
        Assert.Contains("end of a frame", e.Message);
    }

    [Fact]
    public void SavePngWritesTheLastFrame()
    {
        // The GUID folder does not exist yet, so SavePng has to create it before writing. Deleting
        // it at the end removes the picture too.
        var path = Path.Combine(Path.GetTempPath(), $"framelink-soft-{Guid.NewGuid():N}", "shot.png");
        try
        {
            var renderer = new SoftwareRenderer();
            var host = new Framelink.Platform.Hosting.HeadlessHost(64, 48) { Renderer = renderer };
            // Covers the left half only. The untouched right half must be saved as opaque black,
            // since the three-argument SKColor has alpha 255.
            CommandsGraphic.AddTo(host.Scene, l => l.Rect(new RectF(0, 0, 32, 48), new Color(0, 0, 1)));
            host.Step();
            renderer.SavePng(path);
            using var png = SKBitmap.Decode(path);
            Assert.Equal((64, 48), (png.Width, png.Height));
            Assert.Equal(new SKColor(0, 0, 255), png.GetPixel(5, 5));
            Assert.Equal(new SKColor(0, 0, 0), png.GetPixel(60, 40));
            renderer.Dispose();
        }
        finally { Directory.Delete(Path.GetDirectoryName(path)!, recursive: true); }
    }
}
