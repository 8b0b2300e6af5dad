using Framelink.Platform.Graphics;

namespace Framelink.Ar;

/// <summary>The look of the outline boxes the watcher draws in the interface pass.</summary>
public sealed record GuiBoxStyle(Color Fill, Color Outline);
