using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// A screen-space canvas: the root of UI elements, covering the window. Its size in canvas units
/// is the window size divided by <see cref="ScaleFactor"/>, which a <see cref="CanvasScaler"/> on
/// the same node sets each frame. Canvases draw in the order of <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ScaleFactor { get; set; } = 1f;
    public float ScreenWidth { get; private set; } = 1080;
    public float ScreenHeight { get; private set; } = 1920;

    public Vector2 Size => new(ScreenWidth / ScaleFactor, ScreenHeight / ScaleFactor);

    /// <summary>Told the window size by the host before each frame's events.</summary>
    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        Node.GetComponent<CanvasScaler>()?.Apply(this);
    }
}
