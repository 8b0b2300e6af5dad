using Framelink.Platform.Scene;
using Framelink.Shell;

namespace Framelink.Scenes;

/// <summary>The walkthrough and its slide controller.</summary>
public sealed record WalkthroughNodes(Node Panel, WalkthroughController Controller);
