using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Harness;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Tests.Ui;

/// <summary>
/// A headless 540 × 960 scene with one scaled canvas (reference 1080 × 1920), driven through the harness.
/// Each scene loads its own font: a font and its atlases belong to one main thread, and tests run
/// side by side on several, so a shared one would be rasterized into by two threads at once.
/// </summary>
sealed class UiScene
{
    public static readonly string FontPath = Path.Combine(RepoRoot(), "assets", "fonts", "NotoSans-Regular.ttf");

    public UiScene(int width = 540, int height = 960, float match = 0)
    {
        Harness = new SceneHarness(new HeadlessHost(width, height));
        Font = Font.Load(FontPath);
        Scene.Services.Set(Font);
        Canvas = Scene.CreateNode("canvas");
        Canvas.AddComponent<Canvas>();
        Canvas.AddComponent<CanvasScaler>().MatchWidthOrHeight = match;
    }

    public SceneHarness Harness { get; }
    public Platform.Scene.Scene Scene => Harness.Scene;
    public HeadlessHost Host => Harness.Host;
    public Node Canvas { get; }
    public Font Font { get; }

    /// <summary>A node with a rect placed at an anchor point of <paramref name="parent"/> (the canvas by default).</summary>
    public Node Add(string name, Vector2 position, Vector2 size, Node? parent = null, Vector2? anchor = null)
    {
        // Without a parent the node goes under the canvas, and without an anchor it is placed from
        // the parent's centre.
        var node = (parent ?? Canvas).AddChild(name);
        node.AddComponent<RectTransform>().Place(anchor ?? new Vector2(0.5f, 0.5f), position, size);
        return node;
    }

    /// <summary>A full-canvas image, as the app's input-catching overlay is.</summary>
    public Image AddOverlay(string name = "Overlay")
    {
        var node = Canvas.AddChild(name);
        node.AddComponent<RectTransform>().Stretch();
        var image = node.AddComponent<Image>();
        image.Color = Color.TransparentWhite255;
        // Starts without taking input; a test that needs it to catch clicks has to switch this on.
        image.RaycastTarget = false;
        return image;
    }

    /// <summary>
    /// Clicks is a function because the count lives in a captured local; call it again after each
    /// click to get the current number.
    /// </summary>
    public (Button Button, Func<int> Clicks) AddButton(string name, Vector2 position, Vector2 size, Node? parent = null)
    {
        var node = Add(name, position, size, parent);
        node.AddComponent<Image>();
        var button = node.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.Add(() => clicks++);
        return (button, () => clicks);
    }

    /// <summary>A full-canvas pager with content "pages" holding <paramref name="pages"/> empty pages "page0", "page1", …</summary>
    public ScrollSnap AddPager(string name, int pages)
    {
        var node = Canvas.AddChild(name);
        node.AddComponent<RectTransform>().Stretch();
        // The snap component is added before its "pages" child exists, and nothing here hands that
        // child to it.
        var snap = node.AddComponent<ScrollSnap>();
        var content = node.AddChild("pages");
        content.AddComponent<RectTransform>();
        for (int i = 0; i < pages; i++) content.AddChild($"page{i}").AddComponent<RectTransform>();
        return snap;
    }

    /// <summary>
    /// Walks up from the test binaries to the nearest folder that holds assets/fonts, so the tests
    /// do not depend on the working directory. Parent is null at the drive root, which ends the
    /// loop and leads to the exception.
    /// </summary>
    static string RepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
            if (Directory.Exists(Path.Combine(dir.FullName, "assets", "fonts"))) return dir.FullName;
        throw new DirectoryNotFoundException("No assets/fonts folder above the test binaries.");
    }
}
