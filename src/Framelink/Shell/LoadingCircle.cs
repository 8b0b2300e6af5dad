using System.Numerics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Shell;

/// <summary>The loading spinner: turns about the axis into the screen, <see cref="rotateSpeed"/> degrees a second (positive is counter-clockwise).</summary>
public sealed class LoadingCircle : Component
{
    public float rotateSpeed = 200;
    public RectTransform? rectComponent;

    protected override void OnStart() => rectComponent = Node.GetComponent<RectTransform>();

    protected override void OnUpdate()
    {
        if (rectComponent is null) return;
        float radians = rotateSpeed * Scene.Clock.DeltaTime * MathF.PI / 180;
        rectComponent.Node.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, radians) * rectComponent.Node.LocalRotation;
    }
}
