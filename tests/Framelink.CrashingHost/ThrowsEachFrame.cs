using Framelink.Platform.Scene;

namespace Framelink.CrashingHost;

/// <summary>A component whose every frame tick throws.</summary>
public sealed class ThrowsEachFrame : Component
{
    protected override void OnUpdate() => throw new InvalidOperationException("the frame broke");
}
