using BenchmarkDotNet.Attributes;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;

namespace Framelink.Bench;

/// <summary>
/// The window host on this machine's GL (run under xvfb-run where there is no display): one
/// uncapped frame of <see cref="BusyScene"/>'s widgets, and reading the screen back (the whole
/// 540 × 960 frame and a 300 × 300 capture region) against the 60 fps frame budget.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BudgetConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class WindowFrameBenchmark
{
    WindowHost host = null!;
    readonly Texture region = new(300, 300), whole = new(540, 960);

    [GlobalSetup]
    public void Setup()
    {
        host = new WindowHost(540, 960, hidden: true);
        host.Scene.Clock.TargetFrameRate = 0;
        BusyScene.Populate(host.Scene);
        host.RunFrames(3);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true, Description = "window frame (500 widgets, 200 tweens, 50 routines)")]
    public void Frame() => host.RunFrame();

    [Benchmark(Description = "read back 540 × 960")]
    public void ReadWhole() => host.ReadPixels(0, 0, 540, 960, whole);

    [Benchmark(Description = "read back 300 × 300")]
    public void ReadRegion() => host.ReadPixels(120, 330, 300, 300, region);
}
