using Framelink.Platform.Graphics;

namespace Framelink.Platform.Tests.Hosting;

/// <summary>A host under test: its scene, one frame, and the screen read back.</summary>
public interface IRenderRig : IDisposable
{
    global::Framelink.Platform.Scene.Scene Scene { get; }
    int Width { get; }
    int Height { get; }
    void Frame();

    /// <summary>Lower-left origin, as the screen interface reads.</summary>
    void ReadPixels(int x, int y, int width, int height, Texture into);

    /// <summary>The whole last frame, top row first.</summary>
    Texture Capture();

    /// <summary>Blurs the renderer left as the last frame's instead of blurring again.</summary>
    long ReusedBlurs { get; }
}
