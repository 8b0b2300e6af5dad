namespace Framelink.Platform.Graphics;

/// <summary>
/// A rasterized glyph: where it sits in its atlas (pixels), its offset from the pen position on
/// the baseline (y down), how far it advances the pen, and whether it carries its own colours
/// (a colour emoji, drawn untinted) rather than coverage to tint with the text colour.
/// </summary>
public readonly record struct Glyph(int AtlasX, int AtlasY, int Width, int Height, float OffsetX, float OffsetY, float Advance, bool Colour = false);
