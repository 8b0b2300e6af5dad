using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Software;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;
using SkiaSharp;

namespace Framelink.Platform.Tests.Hosting;

public sealed class SoftwareMeshPainterTests
{
    const int W = 180, H = 320;

    /// <summary>
    /// The placement's view: the robot and the penguin side by side on a see-through textured
    /// floor quad, a tinted quad half behind the penguin, seen from 1.5 m up at 45°.
    /// </summary>
    static HeadlessHost Placement(SoftwareRenderer renderer)
    {
        var host = new HeadlessHost(W, H) { Renderer = renderer };
        var cam = host.Scene.CreateNode("camera");
        cam.LocalPosition = new Vector3(0, 1.5f, 0.8f);
        cam.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 4);
        cam.AddComponent(new Camera3D { ClearColor = new Color(0.2f, 0.3f, 0.4f) });
        var floor = host.Scene.CreateNode("floor");
        floor.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        floor.LocalScale = new Vector3(2);
        var lines = new Texture(16, 16, "lines");
        for (int y = 0; y < 16; y++)
            for (int x = 0; x < 16; x++) lines.SetPixel(x, y, x % 4 == 0 || y % 4 == 0 ? new Color(1, 1, 1, 0.5f) : Color.Clear);
        lines.Apply();
        var grid = Mesh.Quad();
        grid.Texture = lines;
        floor.AddComponent(new MeshRenderer { Mesh = grid });
        var card = host.Scene.CreateNode("card");
        card.LocalPosition = new Vector3(0.35f, 0.3f, -0.9f);
        card.AddComponent(new MeshRenderer { Mesh = Mesh.Quad(0.5f, 0.6f), Tint = new Color(0.9f, 0.5f, 0.2f, 0.8f) });
        var robot = Characters.CreateRobot();
        robot.SetParent(host.Scene.CreateNode("left"));
        robot.Parent!.LocalPosition = new Vector3(-0.3f, 0, -0.8f);
        var penguin = Characters.CreatePenguin();
        penguin.SetParent(host.Scene.CreateNode("right"));
        penguin.Parent!.LocalPosition = new Vector3(0.35f, 0, -0.7f);
        penguin.Parent.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.6f);
        return host;
    }

    [Fact]
    public void PlacedCharactersMatchThePlainPainterWithinTwoLevelsInFewDrawCalls()
    {
        using var renderer = new SoftwareRenderer();
        var host = Placement(renderer);
        host.Step(2);
        var kept = renderer.Capture();

        // The plain painter over the same clear colour, the same meshes in the same order.
        var content = new FrameContent();
        content.Collect(host.Scene);
        var cam = content.Camera!;
        using var images = new SkiaImageCache();
        using var bitmap = new SKBitmap(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(bitmap))
        {
            var (r, g, b, _) = cam.ClearColor.ToBytes();
            canvas.Clear(new SKColor(r, g, b));
            new ReferenceMeshPainter().Paint(canvas, cam, content.Meshes, W, H, images);
        }
        var plain = new byte[W * H * 4];
        unsafe
        {
            fixed (byte* at = plain)
                bitmap.PeekPixels().ReadPixels(new SKImageInfo(W, H, SKColorType.Rgba8888, SKAlphaType.Unpremul), (IntPtr)at, W * 4, 0, 0);
        }

        int worst = 0, differing = 0;
        for (int i = 0; i < plain.Length; i++)
        {
            int d = Math.Abs(plain[i] - kept.Pixels[i]);
            worst = Math.Max(worst, d);
            if (d > 0) differing++;
        }
        Assert.True(worst <= 2, $"a channel differs by {worst} of 255 ({differing} channels differ)");
        // The characters' shades, the floor's lines and the card show: the scene is not empty.
        Assert.True(content.Meshes.Count >= 20, $"{content.Meshes.Count} meshes");
        // Both characters' boxes share one picture of face shades: drawn in their tint per face in a few calls, not one per change of box.
        Assert.InRange(renderer.MeshDrawCalls, 1, 6);
    }

    [Fact]
    public void KeptArraysAllocateAFractionOfWhatThePlainPainterDoes()
    {
        using var renderer = new SoftwareRenderer();
        var host = Placement(renderer);
        host.Step(2);
        var content = new FrameContent();
        content.Collect(host.Scene);
        using var images = new SkiaImageCache();
        using var bitmap = new SKBitmap(W, H);
        using var canvas = new SKCanvas(bitmap);
        using var kept = new SoftwareMeshPainter();
        var plain = new ReferenceMeshPainter();
        long Allocated(Action paint)
        {
            paint();
            var before = GC.GetAllocatedBytesForCurrentThread();
            for (int i = 0; i < 10; i++) paint();
            return (GC.GetAllocatedBytesForCurrentThread() - before) / 10;
        }
        long keptBytes = Allocated(() => kept.Paint(canvas, content.Camera!, content.Meshes, W, H, images));
        long plainBytes = Allocated(() => plain.Paint(canvas, content.Camera!, content.Meshes, W, H, images));
        // The plain painter allocates every mesh's arrays and every run's indices each frame; the kept one only a shader wrapper a run.
        Assert.True(keptBytes * 20 < plainBytes, $"kept {keptBytes} B a frame, plain {plainBytes} B");
    }
}
