using BenchmarkDotNet.Attributes;
using Framelink.Platform.Hosting.Window;

namespace Framelink.Bench;

/// <summary>
/// The window host's popup frames on this machine's GL (run under xvfb-run where there is no
/// display): the busy panel alone (its tweens change it every frame, so every frame is drawn), under a popup whose blur is the same every frame (its result
/// kept and copied back), and under one whose blur changes every frame (blurred anew, as while
/// it slides in). Frames are drawn uncapped and presented.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BudgetConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class WindowDrawBenchmark
{
    WindowHost host = null!;

    [Params("panel", "still popup", "sliding popup")]
    public string Frame { get; set; } = "";

    [GlobalSetup]
    public void Setup()
    {
        host = new WindowHost(540, 960, hidden: true);
        host.Scene.Clock.TargetFrameRate = 0;
        if (Frame == "panel") BusyScene.Populate(host.Scene);
        else DrawScenes.AddBlurredPopup(host.Scene, sliding: Frame == "sliding popup");
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Description = "window frame")]
    public void Draw() => host.RunFrame();
}
