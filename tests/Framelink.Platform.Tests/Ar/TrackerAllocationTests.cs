using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// What the tracker allocates on a camera frame once it is steady: nothing. The result is written
/// as values into a buffer that is reused, on the pipeline and on the tracker's worker alike.
/// </summary>
[Collection(ArCollection.Name)]
public sealed class TrackerAllocationTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    [Fact]
    public void Following_a_found_poster_allocates_nothing()
    {
        var (camera, frames, path) = SlowHand(31);
        using var _ = camera;
        var settings = new TrackerSettings();
        using var pipeline = Pipeline(settings, path);
        var result = new TrackerFrame();

        // Found on the first frame, then followed; the first frames also warm the code up.
        for (int i = 0; i < 30; i++)
        {
            pipeline.Track(frames[i], result);
            Assert.Equal(TargetStatus.Tracked, result.Targets[0].Status);
        }
        // Counted without assertions in the loop (they allocate).
        int tracked = 0, detected = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 30; i < frames.Count; i++)
        {
            pipeline.Track(frames[i], result);
            if (result.Targets[0].Status == TargetStatus.Tracked)
                tracked++;
            if (pipeline.LastFrameDetected)
                detected++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal((frames.Count - 30, 0), (tracked, detected));
        Assert.True(allocated == 0, $"{allocated} B in {frames.Count - 30} followed frames");
    }

    [Fact]
    public void The_trackers_worker_allocates_nothing_a_followed_frame()
    {
        var (camera, frames, path) = SlowHand(33);
        using var _ = camera;
        using var tracker = new ImageTracker(new TrackerSettings(), new ListLogger());
        int id = tracker.Add(new ImageTargetDefinition(path, "poster", 0.7f));
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.Find(id)?.Status == TargetStatus.NotTracked, TimeSpan.FromSeconds(60)));
        long workerBytes = 0;
        tracker.Published += () => Volatile.Write(ref workerBytes, GC.GetAllocatedBytesForCurrentThread());
        var seen = new TrackerFrame();
        // One frame at a time, each waited for, so that none is dropped and every one is followed from the one before.
        void Track(int from, int to)
        {
            for (int i = from; i < to; i++)
            {
                tracker.Submit(frames[i]);
                Assert.True(SpinWait.SpinUntil(() => tracker.FrameSequence == frames[i].Sequence, TimeSpan.FromSeconds(30)));
            }
        }
        Track(0, 30);
        long before = Volatile.Read(ref workerBytes);
        Track(30, frames.Count);
        long allocated = Volatile.Read(ref workerBytes) - before;
        tracker.CopyLatestTo(seen);
        Assert.Equal(TargetStatus.Tracked, seen.Targets[0].Status);
        Assert.Equal(0, tracker.DroppedFrames);
        Assert.True(allocated == 0, $"{allocated} B on the worker in {frames.Count - 30} followed frames");
    }

    [Fact]
    public void A_frame_with_nothing_to_seek_allocates_nothing()
    {
        var room = VirtualRoom.Create(new ListLogger());
        using var camera = ArFixture.Camera(room);
        var frames = Enumerable.Range(0, 40).Select(_ => camera.Capture()).ToList();
        var settings = new TrackerSettings();
        using var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        // A target still being analysed is reported, but not sought.
        pipeline.AddPending(1, new ImageTargetDefinition(fixture.WritePoster(32), "pending", 0.7f));
        var result = new TrackerFrame();
        for (int i = 0; i < 10; i++)
            pipeline.Track(frames[i], result);
        int analysing = 0;
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 10; i < frames.Count; i++)
        {
            pipeline.Track(frames[i], result);
            if (result.Targets[0].Status == TargetStatus.Analysing)
                analysing++;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(frames.Count - 10, analysing);
        Assert.True(allocated == 0, $"{allocated} B in {frames.Count - 10} frames");
    }

    /// <summary>A slow hand over a poster: the frames are made first, so that only the tracker's own work is counted.</summary>
    private (VirtualCamera Camera, List<CameraFrame> Frames, string Path) SlowHand(int seed)
    {
        var room = VirtualRoom.Create(new ListLogger());
        var path = fixture.WritePoster(seed);
        var poster = room.HangPicture(path)!;
        var camera = ArFixture.Camera(room);
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.3f, 15);
        var frames = new List<CameraFrame>();
        for (int i = 0; i < 90; i++)
        {
            camera.Device.Place(position + new System.Numerics.Vector3(0.002f * i, 0.001f * i, 0), yaw + 0.05f * i, pitch);
            frames.Add(camera.Capture());
        }
        return (camera, frames, path);
    }

    private static ImageTrackingPipeline Pipeline(TrackerSettings settings, string path)
    {
        var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        var definition = new ImageTargetDefinition(path, "poster", 0.7f);
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, new ListLogger()));
        return pipeline;
    }
}
