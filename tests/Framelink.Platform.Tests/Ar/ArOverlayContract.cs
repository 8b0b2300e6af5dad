using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Components;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.Hosting;
using Framelink.Platform.Tests.Storage;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Ar;

/// <summary>
/// What the user sees: the virtual camera looks at a poster registered as an image target, a red
/// quad the poster's size is parented to the target's node, and in the screenshot the quad covers
/// the poster and nothing much beside it. Run by both renderers.
/// </summary>
public abstract class ArOverlayContract(ArFixture fixture)
{
    private const int W = 540, H = 960;
    private static readonly Color Red = new(1, 0, 0);

    protected abstract IRenderRig Open(int width, int height);

    [Fact]
    public void A_quad_parented_to_a_tracked_poster_lands_on_the_poster_in_the_screenshot()
    {
        using var rig = Open(W, H);
        var room = VirtualRoom.Create(new ListLogger());
        var path = fixture.WritePoster(51);
        var poster = room.HangPicture(path)!;
        using var camera = ArFixture.Camera(room);
        var (position, yaw, pitch) = ArFixture.ViewOf(poster, 2.0f, 20);
        camera.Device.Place(position, yaw, pitch);

        rig.Scene.CreateNode("camera").AddComponent(new Camera3D { Aspect = (float)W / H });
        var session = rig.Scene.CreateNode("session").AddComponent(new ArSession(camera));
        var tracker = rig.Scene.CreateNode("ImageTracker").AddComponent(new ArImageTracker(session, new TrackerSettings(), new ListLogger()));
        var targetNode = rig.Scene.CreateNode("poster-51");
        targetNode.AddComponent(new ImageTarget(new ImageTargetDefinition(path, targetNode.Name, VirtualRoom.PictureWidth)));
        var content = targetNode.AddChild("content");
        // The quad lies in its XY plane facing +Z; the target's picture lies in XZ with +Y out of it.
        content.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -MathF.PI / 2);
        content.AddComponent(new MeshRenderer { Mesh = Mesh.Quad(poster.EdgeU.Length(), poster.EdgeV.Length()), Tint = Red });

        var clock = Stopwatch.StartNew();
        while (!targetNode.ActiveSelf)
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(15), "the poster was never tracked");
            var frame = camera.Capture();
            SpinWait.SpinUntil(() => tracker.Engine.Latest.FrameSequence >= frame.Sequence, TimeSpan.FromSeconds(2));
            rig.Frame();
        }
        var shot = rig.Capture();

        // Where the window shows the poster's corners: the camera image fills it, keeping its aspect.
        var k = session.DisplayedFrame!.Intrinsics;
        double s = Math.Max((double)W / k.Width, (double)H / k.Height);
        var corners = RoomRenderer.ProjectCorners(poster, session.DisplayedFrame.DevicePose, k)
            .Select(c => new Vector2((float)((c!.Value.X + 0.5 - k.Width / 2.0) * s + W / 2.0), (float)((c.Value.Y + 0.5 - k.Height / 2.0) * s + H / 2.0)))
            .ToArray();
        var centre = corners.Aggregate(Vector2.Zero, (a, b) => a + b) / 4;
        bool IsRed(Vector2 p)
        {
            var c = shot.GetPixel((int)p.X, (int)p.Y);
            return c.R > 0.85f && c.G < 0.15f && c.B < 0.15f;
        }
        Assert.True(IsRed(centre), "the quad is not over the poster's centre");
        foreach (var corner in corners)
        {
            var inside = Vector2.Lerp(centre, corner, 0.93f);
            var outside = Vector2.Lerp(centre, corner, 1.07f);
            Assert.True(IsRed(inside), $"the quad does not reach the poster's corner at {corner} (checked {inside})");
            if (outside.X is >= 0 and < W && outside.Y is >= 0 and < H)
                Assert.False(IsRed(outside), $"the quad spills past the poster's corner at {corner} (checked {outside})");
        }
    }
}

[Collection(ArCollection.Name)]
public sealed class SoftwareArOverlayTests(ArFixture fixture) : ArOverlayContract(fixture), IClassFixture<ArFixture>
{
    protected override IRenderRig Open(int width, int height) => new SoftwareRig(width, height);
}

[Collection(WindowCollection.Name)]
public sealed class WindowArOverlayTests(ArFixture fixture) : ArOverlayContract(fixture), IClassFixture<ArFixture>
{
    protected override IRenderRig Open(int width, int height) => new WindowRig(width, height);
}
