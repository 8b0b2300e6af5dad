using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// What the tracker allocates on a camera frame once it is steady: nothing but the snapshot it
/// publishes (the snapshot, its list, and per placed picture one observation and its corners).
/// </summary>
[Collection(ArCollection.Name)]
public sealed class TrackerAllocationTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    [Fact]
    public void Following_a_found_poster_allocates_only_the_published_snapshot()
    {
        var room = VirtualRoom.Create(new ListLogger());
        var path = fixture.WritePoster(31);
        var poster = room.HangPicture(path)!;
        using var camera = ArFixture.Camera(room);
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.3f, 15);
        // A slow hand: the frames are made first, so that only the tracker's own work is counted.
        var frames = new List<CameraFrame>();
        for (int i = 0; i < 90; i++)
        {
            camera.Device.Place(position + new System.Numerics.Vector3(0.002f * i, 0.001f * i, 0), yaw + 0.05f * i, pitch);
            frames.Add(camera.Capture());
        }
        var settings = new TrackerSettings();
        using var pipeline = Pipeline(settings, path);

        // Found on the first frame, then followed; the first frames also warm the code up.
        for (int i = 0; i < 30; i++)
            Assert.Equal(TargetStatus.Tracked, pipeline.Process(frames[i]).Targets[0].Status);
        // Counted without assertions in the loop (they allocate).
        int tracked = 0, detected = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 30; i < frames.Count; i++)
        {
            if (pipeline.Process(frames[i]).Targets[0].Status == TargetStatus.Tracked)
                tracked++;
            if (pipeline.LastFrameDetected)
                detected++;
        }
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (frames.Count - 30);
        Assert.Equal((frames.Count - 30, 0), (tracked, detected));
        Assert.True(perFrame <= PublishedBytes(targets: 1, placed: 1), $"{perFrame} B a followed frame");
    }

    [Fact]
    public void A_frame_with_nothing_to_seek_allocates_only_the_snapshot()
    {
        var room = VirtualRoom.Create(new ListLogger());
        using var camera = ArFixture.Camera(room);
        var frames = Enumerable.Range(0, 40).Select(_ => camera.Capture()).ToList();
        var settings = new TrackerSettings();
        using var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        // A target still being analysed is reported, but not sought.
        pipeline.AddPending(1, new ImageTargetDefinition(fixture.WritePoster(32), "pending", 0.7f));
        for (int i = 0; i < 10; i++)
            pipeline.Process(frames[i]);
        int analysing = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < frames.Count; i++)
            if (pipeline.Process(frames[i]).Targets[0].Status == TargetStatus.Analysing)
                analysing++;
        long perFrame = (GC.GetAllocatedBytesForCurrentThread() - before) / (frames.Count - 10);
        Assert.Equal(frames.Count - 10, analysing);
        Assert.True(perFrame <= PublishedBytes(targets: 1, placed: 0), $"{perFrame} B a frame");
    }

    /// <summary>
    /// What a published snapshot takes on the 64-bit runtime: the snapshot (40 B), its array of
    /// observations, and for each picture placed an observation (112 B) and its four corners (56 B).
    /// </summary>
    private static long PublishedBytes(int targets, int placed) => 40 + 24 + 8 * targets + placed * (112 + 56);

    private static ImageTrackingPipeline Pipeline(TrackerSettings settings, string path)
    {
        var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        var definition = new ImageTargetDefinition(path, "poster", 0.7f);
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, new ListLogger()));
        return pipeline;
    }
}
