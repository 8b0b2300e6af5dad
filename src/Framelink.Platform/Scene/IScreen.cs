using Framelink.Platform.Graphics;

namespace Framelink.Platform.Scene;

/// <summary>The window (or the headless host's virtual screen) as the app sees it.</summary>
public interface IScreen
{
    int Width { get; }
    int Height { get; }

    /// <summary>
    /// Copies a rectangle of the frame just drawn into <paramref name="into"/> (resized to it).
    /// x and y are window pixels from the lower-left corner. Only valid in the end-of-frame phase.
    /// </summary>
    void ReadPixels(int x, int y, int width, int height, Texture into);
}
