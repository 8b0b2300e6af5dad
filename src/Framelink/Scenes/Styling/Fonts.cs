/*
 * Loads both weights together when Shared is first read and keeps them as one pair.
 */
using Framelink.Platform.Graphics;
using Framelink.Platform.Storage;

namespace Framelink.Scenes;

/// <summary>The shipped typeface in its two weights; loaded once per process.</summary>
public sealed class Fonts
{
    /// <summary>
    /// Lazy lets one thread load while others wait, and it keeps an exception: after a failed load,
    /// each later read throws it again.
    /// </summary>
    static readonly Lazy<Fonts> Loaded = new(() => new Fonts(
        Font.Load(AssetPaths.Get("fonts", "NotoSans-Regular.ttf")),
        Font.Load(AssetPaths.Get("fonts", "NotoSans-Bold.ttf"))));

    Fonts(Font regular, Font bold)
    {
        Regular = regular;
        Bold = bold;
    }

    public static Fonts Shared => Loaded.Value;

    public Font Regular { get; }
    public Font Bold { get; }
}
