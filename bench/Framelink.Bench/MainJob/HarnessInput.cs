using Framelink.Platform.Hosting.Harness;

namespace Framelink.Bench.MainJob;

/// <summary>The headless host's input: the scene harness queues real pointer input for the next frame.</summary>
sealed class HarnessInput(SceneHarness harness) : IStageInput
{
    public void Hold(string name) => harness.Hold(name);
    public void Release(string name) => harness.Release(name);
    public void Click(string name) => harness.Click(name);
    public bool IsShown(string name) => harness.IsShown(name);
}
