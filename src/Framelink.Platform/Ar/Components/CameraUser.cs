using Framelink.Platform.Scene;

namespace Framelink.Platform.Ar.Components;

/// <summary>Needs the camera while its node is shown: put it on a screen that shows the camera image.</summary>
public sealed class CameraUser(CameraDemand demand) : Component
{
    protected internal override void OnEnable() => demand.Need(this);

    protected internal override void OnDisable() => demand.Release(this);

    protected internal override void OnDestroy() => demand.Release(this);
}
