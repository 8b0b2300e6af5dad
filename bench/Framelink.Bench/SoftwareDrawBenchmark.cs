using BenchmarkDotNet.Attributes;
using Framelink.Platform.Hosting;
using Framelink.Platform.Hosting.Software;

namespace Framelink.Bench;

/// <summary>
/// The CPU renderer's frames that the soak found over budget, against a plain camera frame: the
/// placement's floor grid and robot, and a popup's blur over a panel that does not change while the
/// popup's ring turns (<see cref="DrawScenes"/>). Each is one whole headless frame.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(BudgetConfig))]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class SoftwareDrawBenchmark
{
    readonly List<SoftwareRenderer> renderers = new();
    HeadlessHost camera = null!, grid = null!, robot = null!, placement = null!, popup = null!;

    SoftwareRenderer Renderer()
    {
        renderers.Add(new SoftwareRenderer());
        return renderers[^1];
    }

    [GlobalSetup]
    public void Setup()
    {
        camera = DrawScenes.Camera(Renderer(), grid: false, robot: false);
        grid = DrawScenes.Camera(Renderer(), grid: true, robot: false);
        robot = DrawScenes.Camera(Renderer(), grid: false, robot: true);
        placement = DrawScenes.Camera(Renderer(), grid: true, robot: true);
        popup = DrawScenes.BlurredPopup(Renderer());
    }

    [GlobalCleanup]
    public void Cleanup() => renderers.ForEach(r => r.Dispose());

    [Benchmark(Baseline = true, Description = "camera frame")]
    public void Camera() => camera.Step();

    [Benchmark(Description = "camera frame + floor grid")]
    public void Grid() => grid.Step();

    [Benchmark(Description = "camera frame + robot")]
    public void Robot() => robot.Step();

    [Benchmark(Description = "placement: camera frame + floor grid + robot")]
    public void Placement() => placement.Step();

    [Benchmark(Description = "blurred popup over a still panel")]
    public void Popup() => popup.Step();
}
