using BenchmarkDotNet.Attributes;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Software;

namespace Framelink.Bench;

/// <summary>
/// One frame of the headless loop over <see cref="BusyScene"/>: the engine's own CPU cost per
/// frame as a share of the 60 fps budget, and its allocations (none expected in steady state).
/// The software-rasterized frame is measured next to it for scale.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BudgetConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class HeadlessFrameBenchmark
{
    HeadlessHost loop = null!, rasterized = null!;
    SoftwareRenderer renderer = null!;

    [GlobalSetup]
    public void Setup()
    {
        loop = BusyScene.Build();
        renderer = new SoftwareRenderer();
        rasterized = BusyScene.Build(renderer);
    }

    [GlobalCleanup]
    public void Cleanup() => renderer.Dispose();

    [Benchmark(Baseline = true, Description = "frame loop (500 widgets, 200 tweens, 50 routines)")]
    public void Frame() => loop.Step();

    [Benchmark(Description = "same frame rasterized by the software renderer")]
    public void RasterizedFrame() => rasterized.Step();
}
