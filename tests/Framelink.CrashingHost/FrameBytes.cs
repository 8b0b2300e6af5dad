using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Ui;

namespace Framelink.CrashingHost;

/// <summary>
/// <c>--frame-bytes FONT</c>: a headless 540 × 960 scene at rest (a label and a button on a scaled
/// canvas) run for warm-up frames, then the bytes the main thread allocates in 300 more, printed as
/// "frame-bytes N". A process of its own, so no other test's threads or shared objects run beside
/// it; started with tiered compilation off, no method changes its code during the count.
/// </summary>
static class FrameBytes
{
    public const int Frames = 300;

    public static int Run(string fontPath)
    {
        var host = new HeadlessHost();
        EventSystem.For(host.Scene); // pointer events, as every scene with controls has
        host.Scene.Services.Set(Font.Load(fontPath));
        var canvas = host.Scene.CreateNode("canvas");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<CanvasScaler>();
        var label = canvas.AddChild("label");
        label.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(300, 80));
        label.AddComponent<Label>().Text = "At rest";
        var button = canvas.AddChild("button");
        button.AddComponent<RectTransform>().Place(new Vector2(0.5f, 0.5f), new Vector2(0, 200), new Vector2(300, 80));
        button.AddComponent<Button>();
        host.Step(30); // the first frames fill caches
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(Frames);
        // Read before formatting: the text's buffer is rented before its parts are evaluated.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Console.Out.WriteLine($"frame-bytes {allocated}");
        return 0;
    }
}
