using System.Numerics;
using Framelink.Platform.Scene;

namespace Framelink.Ar;

/// <summary>Turns its node about its local +Z at a steady rate (the loading ring).</summary>
public sealed class Spinner : Component
{
    public float DegreesPerSecond { get; set; } = 270;

    protected override void OnUpdate() =>
        Node.LocalRotation = Quaternion.Normalize(Node.LocalRotation *
            Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -DegreesPerSecond * MathF.PI / 180 * Scene.Clock.DeltaTime));
}
