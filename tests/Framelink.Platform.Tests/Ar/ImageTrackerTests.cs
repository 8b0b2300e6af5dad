/*
 * Checks image tracking against frames rendered from a virtual room with posters on its walls, so
 * the true corner positions can be computed. Some tests drive ImageTracker, whose worker handles
 * submitted frames on its own: they add targets, poll until each is analysed and reads NotTracked,
 * submit frames and poll again for the sequence number. The others call ImageTrackingPipeline
 * directly, one frame at a time, after registering each target under a chosen id with AddPending
 * and then SetPicture. Where accuracy matters, corners are compared with the poster's plane
 * projected through the same frame's pose and intrinsics.
 */
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

/// <summary>The tracker's worker: newest frame only, results published whole, targets coming and going.</summary>
[Collection(ArCollection.Name)]
public sealed class ImageTrackerTests(ArFixture fixture) : IClassFixture<ArFixture>
{
    /// <summary>
    /// Bounds each wait on the worker. SpinUntil returns as soon as its condition holds and gives
    /// false at the limit, so a stuck worker fails the assertion instead of hanging the run.
    /// </summary>
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    [Fact]
    public void Frames_handed_in_faster_than_tracked_are_dropped_and_the_newest_one_is_always_processed()
    {
        var (camera, poster, path) = RoomWithPoster(21);
        // A deconstructed tuple cannot be declared with using, so the camera is given to a second
        // variable that disposes it when the test ends.
        using var _ = camera;
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.2f, 10);
        camera.Device.Place(position, yaw, pitch);
        // All frames are captured before the tracker exists, so the submit loop below does no
        // rendering and can outrun the worker.
        var frames = Enumerable.Range(0, 12).Select(_ => camera.Capture()).ToList();
        using var tracker = new ImageTracker(new TrackerSettings(), new ListLogger());
        int id = tracker.Add(new ImageTargetDefinition(path, "poster", 0.7f));
        // Find gives null until a published snapshot holds the target, and NotTracked shows that
        // its picture has been analysed. Without this wait the burst could be over before there is
        // anything to look for.
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.Find(id)?.Status == TargetStatus.NotTracked, Limit));

        foreach (var frame in frames)
            tracker.Submit(frame);
        tracker.Submit(frames[3]); // an old frame handed in late is ignored
        // Only the last of the twelve frames satisfies this, so a worker that dropped the newest
        // or went back to frames[3] would time out here.
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.FrameSequence == frames[^1].Sequence, Limit));
        Assert.True(tracker.DroppedFrames > 0, "a burst of frames was queued instead of dropped");
        Assert.Equal(TargetStatus.Tracked, tracker.Latest.Find(id)!.Status);
    }

    [Fact]
    public void A_snapshot_kept_by_a_caller_stays_as_it_was_while_the_worker_publishes_on()
    {
        var (camera, poster, path) = RoomWithPoster(24);
        using var _ = camera;
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.2f, 10);
        using var tracker = new ImageTracker(new TrackerSettings(), new ListLogger());
        int id = tracker.Add(new ImageTargetDefinition(path, "poster", 0.7f));
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.Find(id)?.Status == TargetStatus.NotTracked, Limit));
        // Moves the camera sideways, submits one frame and waits for exactly that frame's result.
        // As nothing else is submitted meanwhile, the snapshot returned belongs to that frame.
        TrackerSnapshot Track(float sideways)
        {
            camera.Device.Place(position + new System.Numerics.Vector3(sideways, 0, 0), yaw, pitch);
            var frame = camera.Capture();
            tracker.Submit(frame);
            Assert.True(SpinWait.SpinUntil(() => tracker.FrameSequence == frame.Sequence, Limit));
            return tracker.Latest;
        }

        var kept = Track(0);
        // Copied, because comparing the snapshot's array with itself later would pass even if the
        // worker had overwritten it.
        var keptCorners = kept.Find(id)!.ImageCorners.ToArray();
        Assert.Same(kept, tracker.Latest); // one snapshot a published result
        var later = Track(0.05f);
        // A second result after the later one: a worker alternating between two buffers would be
        // writing over the kept snapshot by now.
        Track(-0.05f);
        Assert.Equal(TargetStatus.Tracked, kept.Find(id)!.Status);
        Assert.Equal(keptCorners, kept.Find(id)!.ImageCorners);
        // Shows that the sideways step really moved the corners; otherwise the equality above
        // would prove nothing.
        Assert.NotEqual(keptCorners, later.Find(id)!.ImageCorners);
        var copied = new TrackerFrame();
        // The other way to read results, filling a frame the caller owns, must agree with the
        // snapshot.
        tracker.CopyLatestTo(copied);
        Assert.True(copied.TryFind(id, out var now));
        Assert.Equal(tracker.Latest.Find(id)!.ImageCorners, now.Corners.ToArray());
    }

    [Fact]
    public void A_removed_target_leaves_the_results_and_the_others_stay()
    {
        var (camera, poster, path) = RoomWithPoster(22);
        using var _ = camera;
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.2f, 0);
        camera.Device.Place(position, yaw, pitch);
        using var tracker = new ImageTracker(new TrackerSettings(), new ListLogger());
        int kept = tracker.Add(new ImageTargetDefinition(path, "poster", 0.7f));
        int removed = tracker.Add(new ImageTargetDefinition(fixture.WritePoster(23), "other", 0.7f));
        // Waits for both targets, so that the one removed next is a fully analysed target and not
        // one still pending.
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.Targets.Count(t => t.Status == TargetStatus.NotTracked) == 2, Limit));

        // Removed before the frame is submitted, so the result waited for below is computed after
        // the removal.
        tracker.Remove(removed);
        var frame = camera.Capture();
        tracker.Submit(frame);
        Assert.True(SpinWait.SpinUntil(() => tracker.Latest.FrameSequence == frame.Sequence, Limit));
        Assert.Null(tracker.Latest.Find(removed));
        Assert.Equal(TargetStatus.Tracked, tracker.Latest.Find(kept)!.Status);
    }

    [Fact]
    public void Two_posters_in_view_are_tracked_at_once_each_where_it_is_and_followed_together()
    {
        var room = VirtualRoom.Create(new ListLogger());
        string[] paths = [fixture.WritePoster(28), fixture.WritePoster(27)];
        // ToArray hangs each picture once; a lazy query would hang them again at each enumeration.
        // planes[i], paths[i] and target id i + 1 belong together from here on.
        var planes = paths.Select(p => room.HangPicture(p)!).ToArray();
        using var camera = ArFixture.Camera(room);
        var between = (planes[0].Centre + planes[1].Centre) / 2;
        // Yaw 0 looks along negative Z, so the camera stands 2.4 m in front of the point midway
        // between the posters.
        camera.Device.Place(between + new System.Numerics.Vector3(0, 0, 2.4f), 0, 0);
        var settings = new TrackerSettings();
        using var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        for (int i = 0; i < 2; i++)
        {
            var definition = new ImageTargetDefinition(paths[i], $"poster {i}", 0.7f);
            pipeline.AddPending(i + 1, definition);
            // Analysed on the test's own thread, so both targets can be sought from the very first
            // frame.
            pipeline.SetPicture(i + 1, TargetPicture.Analyse(definition, settings, new ListLogger()));
        }
        // The richer poster takes most keypoints of the first frame; once it is followed, the next
        // frame's search leaves it out and finds the other.
        pipeline.Process(camera.Capture());
        for (int step = 0; step < 12; step++)
        {
            var frame = camera.Capture();
            var seen = pipeline.Process(frame);
            for (int i = 0; i < 2; i++)
            {
                var target = seen.Find(i + 1)!;
                Assert.Equal(TargetStatus.Tracked, target.Status);
                // After the first two frames both are followed, in one flow call, not detected again.
                if (step > 1)
                    Assert.False(target.Detected, $"frame {step}: poster {i} was detected again rather than followed");
                // The expected corners use the pose stored with this frame, not the device's
                // current one, so movement between captures adds no error.
                double error = ArFixture.MaxCornerError(target.ImageCorners, RoomRenderer.ProjectCorners(planes[i], frame.DevicePose, frame.Intrinsics));
                Assert.True(error < 3, $"frame {step}, poster {i}: corners {error:F2} px off");
            }
            // The vertical turn changes sign every two steps (up for steps 0 and 1, down for 2 and
            // 3), which keeps the view moving without carrying the posters out of it.
            camera.Device.Look(0.3f, step % 4 < 2 ? 0.15f : -0.15f);
            camera.Device.Step(1 / 30.0);
        }
    }

    [Fact]
    public void A_still_poster_under_sensor_noise_is_reported_steadier_than_each_frames_own_fit()
    {
        var (camera, poster, path) = RoomWithPoster(25);
        using var _ = camera;
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.4f, 15);
        camera.Device.Place(position, yaw, pitch);
        camera.FixedLight = new RoomLight { NoiseSigma = 4 };
        // Both settings get this same list, so any difference in steadiness comes from the
        // smoothing and not from different noise.
        var frames = Enumerable.Range(0, 40).Select(_ => camera.Capture()).ToList();
        // Gives the mean distance in pixels a corner moves from one frame to the next, using a
        // fresh pipeline. The first 5 of 40 results are left out as settling time, leaving 35
        // results and 34 steps. If the four corners move 0.1, 0.1, 0.3 and 0.3 px in a step, that
        // step counts as 0.2.
        double Shiver(TrackerSettings settings)
        {
            using var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
            var definition = new ImageTargetDefinition(path, "poster", 0.7f);
            pipeline.AddPending(1, definition);
            pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, new ListLogger()));
            // ToList runs Process once per frame, in order. The sum below walks the corners twice,
            // and a lazy query would feed the frames to the stateful pipeline again. Skipped
            // frames are still processed and must be tracked too.
            var corners = frames.Select(f => pipeline.Process(f).Targets[0]).Select(t =>
            {
                Assert.Equal(TargetStatus.Tracked, t.Status);
                return t.ImageCorners;
            }).Skip(5).ToList();
            return corners.Zip(corners.Skip(1)).Average(p => p.First.Zip(p.Second).Average(c => System.Numerics.Vector2.Distance(c.First, c.Second)));
        }
        double smoothed = Shiver(new TrackerSettings()), raw = Shiver(new TrackerSettings { SmoothCorners = false });
        Assert.True(raw > 0, "noise should move each frame's own fit a little");
        Assert.True(smoothed < raw / 2, $"smoothed corners step {smoothed:F4} px a frame, each frame's own fit {raw:F4} px");
    }

    [Fact]
    public void Targets_removed_or_added_after_the_tracker_is_gone_change_nothing_and_throw_nothing()
    {
        var tracker = new ImageTracker(new TrackerSettings(), new ListLogger());
        int id = tracker.Add(new ImageTargetDefinition(fixture.WritePoster(25), "poster", 0.7f));
        // Disposed by hand rather than by using, because the calls below must meet a tracker that
        // is already gone.
        tracker.Dispose();
        var error = Record.Exception(() =>
        {
            tracker.Remove(id); // a target node destroyed after the tracker's node
            tracker.Add(new ImageTargetDefinition(fixture.WritePoster(26), "late", 0.7f));
            tracker.Submit(null);
            tracker.Dispose();
        });
        Assert.Null(error);
        // Latest can still be read after Dispose, and the late target must not have entered it.
        Assert.DoesNotContain(tracker.Latest.Targets, t => t.Name == "late");
    }

    [Fact]
    public void Between_detections_the_poster_is_followed_as_the_device_moves_and_found_again_after_looking_away()
    {
        var (camera, poster, path) = RoomWithPoster(24);
        using var _ = camera;
        var settings = new TrackerSettings();
        using var pipeline = new ImageTrackingPipeline(settings, new ListLogger());
        var definition = new ImageTargetDefinition(path, "poster", 0.7f);
        pipeline.AddPending(1, definition);
        pipeline.SetPicture(1, TargetPicture.Analyse(definition, settings, new ListLogger()));
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 1.3f, -20);
        camera.Device.Place(position, yaw, pitch);

        int followed = 0;
        // A hand-held sweep that keeps the whole poster in view (corners off-screen are guesses,
        // not measurements): turning, stepping sideways and leaning in, eased as the device does.
        for (int i = 0; i < 40; i++)
        {
            camera.Device.Look(i < 20 ? 0.25f : -0.3f, i % 10 < 5 ? 0.2f : -0.2f);
            camera.Device.Move(0, 0.006f);
            // Twenty steps of -0.01 and then twenty of 0.004 ask for a net lean of -0.12.
            camera.Device.Lean(i < 20 ? -0.01f : 0.004f);
            camera.Device.Step(1 / 30.0);
            var frame = camera.Capture();
            var seen = pipeline.Process(frame).Targets[0];
            Assert.Equal(TargetStatus.Tracked, seen.Status);
            double error = ArFixture.MaxCornerError(seen.ImageCorners, RoomRenderer.ProjectCorners(poster, frame.DevicePose, frame.Intrinsics));
            Assert.True(error < 3, $"frame {i}: corners {error:F2} px off");
            if (!seen.Detected)
                followed++;
        }
        // Leaves room for five detections in 40 frames, the first sighting among them.
        Assert.True(followed >= 35, $"only {followed} of 40 frames were followed rather than detected");

        // Turns round on the spot so the poster is behind the camera. The pipeline must report it
        // lost at once, not carry on from the old corners.
        camera.Device.Place(camera.Device.Pose.Position, 180, 0);
        Assert.Equal(TargetStatus.NotTracked, pipeline.Process(camera.Capture()).Targets[0].Status);
        camera.Device.Place(position, yaw, pitch);
        var again = pipeline.Process(camera.Capture()).Targets[0];
        Assert.Equal(TargetStatus.Tracked, again.Status);
        // The previous frame held no poster to follow, so this result has to come from a new
        // detection.
        Assert.True(again.Detected);
    }

    /// <summary>
    /// Hangs the poster made from the seed in a new room. The path is returned so that the target
    /// is analysed from the very file on the wall. The camera still has to be placed, and the
    /// caller must dispose it.
    /// </summary>
    private (VirtualCamera Camera, RoomPlane Poster, string Path) RoomWithPoster(int seed)
    {
        var room = VirtualRoom.Create(new ListLogger());
        var path = fixture.WritePoster(seed);
        var poster = room.HangPicture(path)!;
        return (ArFixture.Camera(room), poster, path);
    }
}
