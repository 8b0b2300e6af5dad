/*
 * Holds the constants that the scene builders share, so that screens match in colour, type size
 * and shape.
 */
using Framelink.Platform.Graphics;

namespace Framelink.Scenes;

/// <summary>The app's colours and type sizes (canvas units at the 1080 × 1920 reference).</summary>
public static class Palette
{
    public static readonly Color Background = Color.FromHex("#F6F7FB");
    public static readonly Color Surface = Color.White;
    public static readonly Color Text = Color.FromHex("#14161F");
    public static readonly Color Secondary = Color.FromHex("#6B7080");
    public static readonly Color Accent = Color.FromHex("#4C4DF5");
    public static readonly Color AccentTint = Color.FromHex("#E7E8FF");
    public static readonly Color Success = Color.FromHex("#1DB57A");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Divider = Color.FromHex("#E4E6EE");
    /// <summary>
    /// Components run from 0 to 1; an alpha of 0.06 keeps the shadow faint.
    /// </summary>
    public static readonly Color Shadow = new(0.08f, 0.09f, 0.2f, 0.06f);
    public static readonly Color CameraControl = new(0, 0, 0, 0.45f);

    public const float Title = 64, Heading = 48, Body = 40, Label = 34, Caption = 30;
    /// <summary>
    /// UiKit uses half of ButtonHeight, 70, as the corner radius, which makes the button ends
    /// semicircles at any width above 140.
    /// </summary>
    public const float ButtonHeight = 140, CardRadius = 32;
}
