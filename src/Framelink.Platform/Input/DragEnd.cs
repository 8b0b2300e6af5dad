using System.Numerics;

namespace Framelink.Platform.Input;

/// <summary>
/// A finished drag: <see cref="Vector"/> from the press to the release in window pixels (y up),
/// the release <see cref="Velocity"/> in pixels per second, and the press's length in seconds.
/// </summary>
public readonly record struct DragEnd(Vector2 Start, Vector2 Vector, Vector2 Velocity, double Duration)
{
    public float Distance => Vector.Length();
    public float Speed => Velocity.Length();

    public SwipeDirection Direction => MathF.Abs(Vector.X) >= MathF.Abs(Vector.Y)
        ? (Vector.X < 0 ? SwipeDirection.Left : SwipeDirection.Right)
        : (Vector.Y < 0 ? SwipeDirection.Down : SwipeDirection.Up);
}
