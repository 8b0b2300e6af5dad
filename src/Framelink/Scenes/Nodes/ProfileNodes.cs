using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>The profile sheet and its signed-in e-mail.</summary>
public sealed record ProfileNodes(Node Panel, Label Email);
