/*
 * Tests the AR components by moving a virtual camera in a room with a poster and stepping a
 * headless host until the scene reacts. Build makes the room, camera, session, tracker and target
 * node and fills the shared fields, so it has to run before LookAtPoster, Frame or Pump. A test
 * then aims the device and lets Pump repeat Frame, which captures an image, gives the tracker time
 * to answer and steps the host. The camera-loss test uses Build's camera to record a clip, then
 * plays it to a second host that it steps itself.
 */
using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Hosting;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.Storage;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// The AR components in a real scene on the headless host: the virtual camera filming a poster
/// that is registered as an image target, results arriving through the scene's dispatcher.
/// </summary>
[Collection(ArCollection.Name)]
public sealed class ArSceneTests(ArFixture fixture) : IClassFixture<ArFixture>, IDisposable
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);
    private readonly HeadlessHost host = new(540, 960);
    /// <summary>
    /// Null until Build assigns it, like the fields below; xUnit makes a new instance for every
    /// test, so nothing here carries over between tests.
    /// </summary>
    private VirtualCamera camera = null!;
    private RoomPlane poster = null!;
    private ArSession session = null!;
    private ArImageTracker tracker = null!;
    private Camera3D view = null!;

    [Fact]
    public void A_target_node_is_shown_exactly_while_its_poster_is_tracked_and_content_on_it_lands_on_the_poster()
    {
        var (targetNode, target) = Build(seed: 31);
        var content = targetNode.AddChild("content");
        LookAtPoster(1.1f, 15);
        Assert.False(targetNode.ActiveSelf);

        Pump(() => targetNode.ActiveSelf, "the poster to be tracked");
        Assert.Equal(TargetStatus.Tracked, target.Status);
        Assert.Same(session.CameraTexture, view.Background);
        // The truth below is projected with this frame's own pose and intrinsics, so both sides of
        // the comparison describe the image on display.
        var frame = session.DisplayedFrame!;

        // The node carries the poster's pose in the AR world: centred on it, +Y out of it.
        Assert.True(Vector3.Distance(poster.Centre, targetNode.WorldPosition) < 0.01f, $"{targetNode.WorldPosition} vs {poster.Centre}");
        // A dot product above 0.999 allows a tilt of about 2.5 degrees.
        var up = Vector3.Transform(Vector3.UnitY, targetNode.WorldRotation);
        Assert.True(Vector3.Dot(up, poster.Normal) > 0.999f, $"target's up {up}, poster's normal {poster.Normal}");

        // A quad the size of the poster, parented to the target, drawn through the 3D camera.
        float vw = host.Width, vh = host.Height;
        var k = frame.Intrinsics;
        // The larger ratio makes the image cover the window, with the excess cut off evenly. A
        // 640x480 image in the 540x960 window would give max(0.84, 2) = 2, so it is drawn 1280
        // wide and loses 370 on either side.
        double s = Math.Max(vw / k.Width, vh / k.Height);
        var truth = RoomRenderer.ProjectCorners(poster, frame.DevicePose, k);
        // Corners are compared by index, so this order has to match that of ProjectCorners.
        var quad = PoseSolver.TargetCorners(target.Observation!.Value.PhysicalSize.X, target.Observation.Value.PhysicalSize.Y);
        // System.Numerics multiplies row vectors from the left, hence view before projection.
        var viewProjection = view.View * view.Projection(view.Aspect);
        for (int i = 0; i < 4; i++)
        {
            var world = Vector3.Transform(quad[i], content.WorldMatrix);
            var drawn = ArProjection.ToViewport(Vector4.Transform(new Vector4(world, 1), viewProjection), vw, vh)!.Value;
            // Pixel centres count as whole coordinates here, so the image's middle is (Width - 1)
            // / 2: for a width of 640, x = 319.5 lands on vw / 2 = 270 whatever the scale.
            var shown = new Vector2((float)((truth[i]!.Value.X - (k.Width - 1) / 2.0) * s + vw / 2), (float)((truth[i]!.Value.Y - (k.Height - 1) / 2.0) * s + vh / 2));
            // 3 camera pixels, as the window enlarges the image.
            Assert.True(Vector2.Distance(drawn, shown) < 3 * s, $"corner {i} drawn at {drawn}, poster shows at {shown}");
        }

        // Same spot, but yaw 180 looks along +Z where yaw 0 looks along -Z, which takes the poster
        // out of view.
        camera.Device.Place(camera.Device.Pose.Position, 180, 0);
        Pump(() => !targetNode.ActiveSelf, "the poster to be lost");
        Assert.Equal(TargetStatus.NotTracked, target.Status);
    }

    [Fact]
    public void A_target_node_under_a_moved_and_turned_parent_still_lands_on_the_poster()
    {
        var (targetNode, _) = Build(seed: 35);
        var parent = host.Scene.CreateNode("anchor");
        parent.LocalPosition = new Vector3(0.4f, -0.2f, 1.1f);
        parent.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        // The tracked pose is in world space, so it now has to be converted to the parent's space;
        // applied as a local pose it would be displaced by the parent's offset and turn.
        targetNode.SetParent(parent);
        LookAtPoster(1.2f, -10);
        Pump(() => targetNode.ActiveSelf, "the poster to be tracked");

        var world = targetNode.WorldMatrix;
        Assert.True(Vector3.Distance(poster.Centre, world.Translation) < 0.01f, $"{world.Translation} vs {poster.Centre}");
        var up = Vector3.Normalize(Vector3.TransformNormal(Vector3.UnitY, world));
        Assert.True(Vector3.Dot(up, poster.Normal) > 0.999f, $"target's up {up}, poster's normal {poster.Normal}");
    }

    [Fact]
    public void Destroying_a_target_node_removes_the_target_from_tracking()
    {
        var (targetNode, target) = Build(seed: 32);
        LookAtPoster(1.2f, 0);
        Pump(() => targetNode.ActiveSelf, "the poster to be tracked");
        // Read before the node is destroyed, as the engine's results are searched by this id
        // afterwards.
        int id = target.TargetId;

        targetNode.Destroy();
        host.Step();
        Assert.Empty(tracker.Targets);
        // The component's list is empty after one step, but the engine's latest result may still
        // hold the target until a newer one replaces it.
        Pump(() => tracker.Engine.Latest.Find(id) == null, "the tracker to drop the target");
    }

    [Fact]
    public void While_the_tracker_node_is_hidden_no_target_is_shown()
    {
        var (targetNode, _) = Build(seed: 33);
        LookAtPoster(1.2f, 0);
        Pump(() => targetNode.ActiveSelf, "the poster to be tracked");

        tracker.Node.SetActive(false);
        Assert.False(targetNode.ActiveSelf);
        // With the tracker inactive, Frame skips its wait, so these frames pass without a
        // two-second timeout apiece.
        for (int i = 0; i < 5; i++)
            Frame();
        Assert.False(targetNode.ActiveSelf);

        tracker.Node.SetActive(true);
        Pump(() => targetNode.ActiveSelf, "the poster to be tracked again");
    }

    [Fact]
    public void The_world_root_appears_on_the_floor_once_the_device_looks_down()
    {
        Build(seed: 34);
        var worldRoot = host.Scene.CreateNode("worldRoot");
        var surfaceNode = host.Scene.CreateNode("SurfaceTracker");
        surfaceNode.AddComponent(new ArSurfaceTracker(session, worldRoot));
        camera.Device.Place(new Vector3(0, 1.5f, 0), 0, 0);
        Frame();
        Frame();
        Assert.False(worldRoot.ActiveSelf);
        Assert.True(session.Gyroscope.IsPresent);

        camera.Device.Place(new Vector3(0, 1.5f, 0), 0, -50);
        Pump(() => worldRoot.ActiveSelf, "the floor to be found");
        Assert.Equal(0, worldRoot.WorldPosition.Y, 4);
        // From 1.5 m up, a view 50 degrees down meets the floor 1.5 / tan 50° ≈ 1.26 m ahead, and
        // ahead at yaw 0 is -Z.
        Assert.InRange(worldRoot.WorldPosition.Z, -1.4f, -1.1f);
    }

    [Fact]
    public void When_the_camera_goes_away_mid_run_targets_are_lost_with_a_log_line_and_the_app_runs_on()
    {
        // A clip of the poster, played by a camera that is unplugged when the clip ends.
        var (_, original) = Build(seed: 36);
        LookAtPoster(1.0f, 10);
        var clip = Path.Combine(fixture.Folder, "poster-36.mp4");
        // The writer is disposed when the loop ends, which completes the file before it is opened
        // for playing. 90 images at 30 per second make a three-second clip.
        using (var writer = new OpenCvSharp.VideoWriter(clip, OpenCvSharp.FourCC.MP4V, 30, new OpenCvSharp.Size(640, 480)))
            for (int i = 0; i < 90; i++)
            {
                using var image = camera.Capture().ToBgrMat();
                writer.Write(image);
            }
        var logger = new ListLogger();
        var webcam = new VanishingCamera(clip, logger);
        var otherHost = new HeadlessHost(540, 960);
        var webcamSession = otherHost.Scene.CreateNode("session").AddComponent(new ArSession(webcam));
        var webcamTracker = otherHost.Scene.CreateNode("ImageTracker").AddComponent(new ArImageTracker(webcamSession, new TrackerSettings(), logger));
        var webcamTarget = otherHost.Scene.CreateNode("poster").AddComponent(new ImageTarget(original.Definition));
        var clock = Stopwatch.StartNew();
        // Keeps stepping both while no target is listed (null) and while it is being analysed.
        while (webcamTracker.Engine.Latest.Targets.FirstOrDefault()?.Status is null or TargetStatus.Analysing)
        {
            Assert.True(clock.Elapsed < Limit, "the target was never analysed");
            otherHost.Step();
        }

        // Started after the analysis, since the short clip could otherwise run out before the
        // target can be recognised.
        Assert.True(webcam.Start());
        while (!webcamSession.IsCameraLost)
        {
            Assert.True(clock.Elapsed < Limit, "the camera never stopped");
            otherHost.Step();
        }
        otherHost.Step(10);
        // The tracker did see the poster in the clip; the node is hidden because the camera is gone.
        Assert.True(SpinWait.SpinUntil(() => webcamTracker.Engine.Latest.Find(webcamTarget.TargetId)?.Status == TargetStatus.Tracked, Limit));
        otherHost.Step(2);
        Assert.False(webcamTarget.Node.ActiveSelf);
        Assert.NotNull(webcamSession.DisplayedFrame);
        Assert.Contains(logger.Entries, e => e.Message.Contains("camera went away; image targets stay lost"));
        Assert.Contains(logger.Entries, e => e.Message.Contains("stopped delivering"));
        otherHost.Scene.Find("session")!.Destroy();
        otherHost.Step();
    }

    /// <summary>
    /// The camera is still null if a test fails before Build has created it.
    /// </summary>
    public void Dispose() => camera?.Dispose();

    private (Node TargetNode, ImageTarget Target) Build(int seed)
    {
        var room = VirtualRoom.Create(new ListLogger());
        var path = fixture.WritePoster(seed);
        poster = room.HangPicture(path)!;
        camera = ArFixture.Camera(room);
        view = host.Scene.CreateNode("camera").AddComponent(new Camera3D { Aspect = (float)host.Width / host.Height });
        session = host.Scene.CreateNode("session").AddComponent(new ArSession(camera));
        tracker = host.Scene.CreateNode("ImageTracker").AddComponent(new ArImageTracker(session, new TrackerSettings(), new ListLogger()));
        var targetNode = host.Scene.CreateNode(Path.GetFileNameWithoutExtension(path));
        // The width has to be the one the poster hangs at: distance is inferred from physical
        // size, so a wrong width would place the node nearer or farther than the poster.
        var target = targetNode.AddComponent(new ImageTarget(new ImageTargetDefinition(path, targetNode.Name, VirtualRoom.PictureWidth)));
        return (targetNode, target);
    }

    private void LookAtPoster(float distance, float side)
    {
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, distance, side);
        camera.Device.Place(position, yaw, pitch);
    }

    /// <summary>One camera frame and one app frame; waits (with a limit) for the tracker to answer the camera frame first.</summary>
    private void Frame()
    {
        var frame = camera.Capture();
        // Waiting before the step lets the step pick up the answer to this very image. A timeout
        // is ignored here; a tracker that stays silent fails through Pump's limit instead.
        if (tracker.IsActiveAndEnabled)
            SpinWait.SpinUntil(() => tracker.Engine.Latest.FrameSequence >= frame.Sequence, TimeSpan.FromSeconds(2));
        host.Step();
    }

    /// <summary>
    /// Tests the condition first, so one that already holds returns without capturing a frame. The
    /// limit is checked between frames, and the last one may overrun it by Frame's wait.
    /// </summary>
    private void Pump(Func<bool> until, string what)
    {
        var clock = Stopwatch.StartNew();
        while (!until())
        {
            Assert.True(clock.Elapsed < Limit, $"gave up waiting for {what}");
            Frame();
        }
    }
}
