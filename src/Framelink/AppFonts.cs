using Framelink.Platform.Graphics;

namespace Framelink;

/// <summary>The app's two weights of its one typeface.</summary>
public sealed record AppFonts(Font Regular, Font Bold);
