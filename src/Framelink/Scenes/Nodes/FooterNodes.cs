using Framelink.Platform.Scene;

namespace Framelink.Scenes;

/// <summary>The bottom bar.</summary>
public sealed record FooterNodes(Node Panel);
