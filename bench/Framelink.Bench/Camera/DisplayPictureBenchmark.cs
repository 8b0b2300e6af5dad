using BenchmarkDotNet.Attributes;
using Framelink.Platform.Ar.Virtual;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Bench.Camera;

/// <summary>
/// One virtual-camera frame on its worker: the tracker's 640 × 480 frame alone (the baseline)
/// against the same frame with the display picture for a 540 × 960 window (1280 × 960, the cap)
/// and for a 800 × 600 one (800 × 600). The camera runs at 30 frames a second, so a frame has
/// 33 ms of its worker.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(warmupCount: 3, iterationCount: 12)]
public class DisplayPictureBenchmark
{
    VirtualCamera trackerOnly = null!, portrait = null!, small = null!;

    [GlobalSetup]
    public void Setup()
    {
        trackerOnly = Camera(0, 0);
        portrait = Camera(540, 960);
        small = Camera(800, 600);
    }

    static VirtualCamera Camera(int windowWidth, int windowHeight)
    {
        var room = VirtualRoom.Create(NullLogger.Instance);
        var poster = ProceduralPictures.Poster(3, 960, 1280);
        var camera = new VirtualCamera(room, new VirtualCameraOptions(), NullLogger.Instance);
        camera.Device.Face(room.HangPicture(poster, "poster")!, 2.2f);
        if (windowWidth > 0) camera.RequestDisplaySize(windowWidth, windowHeight);
        return camera;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        trackerOnly.Dispose();
        portrait.Dispose();
        small.Dispose();
    }

    [Benchmark(Baseline = true, Description = "tracker frame 640 × 480")]
    public object TrackerFrame() => trackerOnly.Capture();

    [Benchmark(Description = "with display picture 1280 × 960 (540 × 960 window)")]
    public object PortraitWindow() => portrait.Capture();

    [Benchmark(Description = "with display picture 800 × 600 (800 × 600 window)")]
    public object SmallWindow() => small.Capture();
}
