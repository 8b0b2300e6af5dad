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
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(15);
    private readonly HeadlessHost host = new(540, 960);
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
        var frame = session.DisplayedFrame!;

        // The node carries the poster's pose in the AR world: centred on it, +Y out of it.
        Assert.True(Vector3.Distance(poster.Centre, targetNode.WorldPosition) < 0.01f, $"{targetNode.WorldPosition} vs {poster.Centre}");
        var up = Vector3.Transform(Vector3.UnitY, targetNode.WorldRotation);
        Assert.True(Vector3.Dot(up, poster.Normal) > 0.999f, $"target's up {up}, poster's normal {poster.Normal}");

        // A quad the size of the poster, parented to the target, drawn through the 3D camera.
        float vw = host.Width, vh = host.Height;
        var k = frame.Intrinsics;
        double s = Math.Max(vw / k.Width, vh / k.Height);
        var truth = RoomRenderer.ProjectCorners(poster, frame.DevicePose, k);
        var quad = PoseSolver.TargetCorners(target.Observation!.PhysicalSize.X, target.Observation.PhysicalSize.Y);
        var viewProjection = view.View * view.Projection(view.Aspect);
        for (int i = 0; i < 4; i++)
        {
            var world = Vector3.Transform(quad[i], content.WorldMatrix);
            var drawn = ArProjection.ToViewport(Vector4.Transform(new Vector4(world, 1), viewProjection), vw, vh)!.Value;
            var shown = new Vector2((float)((truth[i]!.Value.X - (k.Width - 1) / 2.0) * s + vw / 2), (float)((truth[i]!.Value.Y - (k.Height - 1) / 2.0) * s + vh / 2));
            // 3 camera pixels, as the window enlarges the image.
            Assert.True(Vector2.Distance(drawn, shown) < 3 * s, $"corner {i} drawn at {drawn}, poster shows at {shown}");
        }

        camera.Device.Place(camera.Device.Pose.Position, 180, 0);
        Pump(() => !targetNode.ActiveSelf, "the poster to be lost");
        Assert.Equal(TargetStatus.NotTracked, target.Status);
    }

    [Fact]
    public void Destroying_a_target_node_removes_the_target_from_tracking()
    {
        var (targetNode, target) = Build(seed: 32);
        LookAtPoster(1.2f, 0);
        Pump(() => targetNode.ActiveSelf, "the poster to be tracked");
        int id = target.TargetId;

        targetNode.Destroy();
        host.Step();
        Assert.Empty(tracker.Targets);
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
        Assert.InRange(worldRoot.WorldPosition.Z, -1.4f, -1.1f);
    }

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
        if (tracker.IsActiveAndEnabled)
            SpinWait.SpinUntil(() => tracker.Engine.Latest.FrameSequence >= frame.Sequence, TimeSpan.FromSeconds(2));
        host.Step();
    }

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
