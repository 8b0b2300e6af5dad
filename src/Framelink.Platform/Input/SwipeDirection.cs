namespace Framelink.Platform.Input;

/// <summary>The dominant axis and sense of a drag: Up is toward the top of the window.</summary>
public enum SwipeDirection { Left, Right, Up, Down }
