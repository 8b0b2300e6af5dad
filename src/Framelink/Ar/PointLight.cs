using Framelink.Platform.Input;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>
/// Turns the node of a placed scene's light about its own vertical axis while the Left Arrow
/// (100° a second clockwise seen from above) or the Right Arrow (100° a second the other way) is
/// held: the opposite sense to <see cref="Move"/>. Keys as for <see cref="Move"/>; main thread.
/// </summary>
public sealed class PointLight : Component
{
    PlacementInput? keys;

    protected override void OnStart() => keys = FindComponent<PlacementInput>();

    protected override void OnUpdate() => Tick(Scene.Clock.DeltaTime);

    public void Tick(float t)
    {
        if (Held(Key.Left)) Node.LocalRotation = Move.Clockwise(Node.LocalRotation, Move.TurnRate * t);
        if (Held(Key.Right)) Node.LocalRotation = Move.Clockwise(Node.LocalRotation, -Move.TurnRate * t);
    }

    bool Held(Key key) => keys?.IsHeld(key) ?? Scene.Input.IsHeld(key);
}
