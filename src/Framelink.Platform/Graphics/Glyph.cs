namespace Framelink.Platform.Graphics;

/// <summary>
/// A rasterized glyph: where it sits in its atlas (pixels), its offset from the pen position on
/// the baseline (y down), and how far it advances the pen.
/// </summary>
public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, float OffsetX, float OffsetY, float Advance);
