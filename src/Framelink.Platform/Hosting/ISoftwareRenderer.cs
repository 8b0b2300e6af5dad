using Framelink.Platform.Graphics;

namespace Framelink.Platform.Hosting;

/// <summary>Rasterizes a frame on the CPU, for the headless host's screenshots and read-back.</summary>
public interface ISoftwareRenderer
{
    void Render(Scene.Scene scene, DrawList drawList, int width, int height);

    /// <summary>Copies a rectangle (window pixels from the lower-left corner) of the last frame.</summary>
    void ReadPixels(int x, int y, int width, int height, Texture into);
}
