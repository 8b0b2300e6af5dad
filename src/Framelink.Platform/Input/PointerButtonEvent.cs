using System.Numerics;

namespace Framelink.Platform.Input;

/// <summary>A press or release of the pointer, where it happened (window pixels, origin lower left).</summary>
public readonly record struct PointerButtonEvent(bool Down, Vector2 At);
