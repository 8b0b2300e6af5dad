namespace Framelink.Scenes;

/// <summary>What the camera screen's buttons that belong to the screen controller do; null leaves a button without an action.</summary>
public sealed record CameraScreenActions(Action? Back = null, Action? Gallery = null, Action? ModeClick = null);
