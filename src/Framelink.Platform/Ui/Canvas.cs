using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// A screen-space canvas: the root of UI elements, covering the window, or with
/// <see cref="MaxAspect"/> a centred column of the window at most that wide for its height (a
/// portrait layout keeps its proportions on a wide window). Its size in canvas units is its
/// area's size divided by <see cref="ScaleFactor"/>, which a <see cref="CanvasScaler"/> on the same
/// node sets each frame. Canvases draw in the order of <see cref="SortOrder"/>.
/// </summary>
public sealed class Canvas : Component
{
    public int SortOrder { get; set; }
    public float ScaleFactor { get; set; } = 1f;
    public float ScreenWidth { get; private set; } = 1080;
    public float ScreenHeight { get; private set; } = 1920;

    /// <summary>Widest width / height the canvas takes; a wider window shows it centred. Null fills the window.</summary>
    public float? MaxAspect { get; set; }

    /// <summary>Drawn beside the column on a window wider than <see cref="MaxAspect"/>; null leaves what lies under (a camera picture) showing.</summary>
    public Color? Backdrop { get; set; }

    /// <summary>The canvas's area in window pixels, origin lower left.</summary>
    public RectF Area { get; private set; } = new(0, 0, 1080, 1920);

    public Vector2 Size => new(Area.Width / ScaleFactor, Area.Height / ScaleFactor);

    /// <summary>Told the window size by the host before each frame's events.</summary>
    public void SetScreenSize(float width, float height)
    {
        ScreenWidth = width;
        ScreenHeight = height;
        float w = MaxAspect is { } max && width > height * max ? MathF.Round(height * max) : width;
        Area = new RectF(MathF.Round((width - w) / 2), 0, w, height);
        Node.GetComponent<CanvasScaler>()?.Apply(this);
    }
}
