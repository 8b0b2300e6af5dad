using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Ui;

/// <summary>
/// The pointer as the event system reports it to handlers. Positions are window pixels with the
/// origin at the lower left. One instance is reused for the whole life of a press; handlers that
/// need a value later copy it.
/// </summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>Where the current press went down.</summary>
    public Vector2 PressPosition { get; set; }

    /// <summary>Pointer movement of the last step (since the previous drag event, or the previous frame).</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Wheel movement for scroll events; positive is away from the user (scroll up).</summary>
    public float ScrollDelta { get; set; }

    /// <summary>The node of the graphic the press hit, if any.</summary>
    public Node? PressTarget { get; set; }

    public bool IsDragging { get; set; }

    /// <summary>Cleared when a drag starts: a press that became a drag is not a click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Seconds of app time the press has lasted.</summary>
    public double PressDuration { get; set; }

    public override string ToString() => $"pointer at {Position}, delta {Delta}{(IsDragging ? ", dragging" : "")}";
}
