/*
 * Checks the geometry that lays virtual things over the camera image: the projection matrix
 * against the pinhole camera, the pose solver against poses it should recover, and the easing of
 * the virtual device. The first two work as round trips: a known point or pose goes through
 * Camera.Project, and the code under test must agree with the pixels that come out. Random values
 * are seeded, so a failure repeats.
 */
using System.Numerics;
using Framelink.Platform.Ar.Geometry;
using Framelink.Platform.Ar.Tracking;
using Framelink.Platform.Ar.Virtual;
using OpenCvSharp;

namespace Framelink.Platform.Tests.Ar;

[Collection(ArCollection.Name)]
public class GeometryTests
{
    /// <summary>
    /// Unequal focal lengths and a principal point away from the image centre (319.5, 239.5), so
    /// swapped axes or an assumed centre would show up as an error.
    /// </summary>
    private static readonly CameraIntrinsics Camera = new(560, 555, 322.5, 236.0, 640, 480);

    [Theory]
    [InlineData(540f / 960f)] // the portrait window: the image's sides are cut off
    [InlineData(16f / 9f)]    // a wide window: top and bottom are cut off
    [InlineData(4f / 3f)]     // the image's own aspect
    public void The_projection_puts_a_point_where_the_camera_image_shows_it_in_the_viewport(float aspect)
    {
        float vh = 960, vw = vh * aspect;
        var projection = ArProjection.FromIntrinsics(Camera, aspect, 0.05f, 50f);
        // The larger ratio makes the image cover the viewport. For 540 by 960 the ratios are 0.84
        // and 2, so the image becomes 1280 by 960 and 370 pixels are cut from each side.
        double s = Math.Max(vw / Camera.Width, vh / Camera.Height);
        var random = new Random(5);
        for (int i = 0; i < 20; i++)
        {
            // The camera looks along negative Z, so the point lies 0.5 to 5.5 in front of it,
            // between the near and far planes.
            var point = new Vector3((float)(random.NextDouble() - 0.5) * 2, (float)(random.NextDouble() - 0.5) * 1.5f, -(float)(0.5 + random.NextDouble() * 5));
            var pixel = Camera.Project(point)!.Value;
            // Where the filled, centred image shows that pixel.
            var expected = new Vector2((float)((pixel.X - (Camera.Width - 1) / 2.0) * s + vw / 2), (float)((pixel.Y - (Camera.Height - 1) / 2.0) * s + vh / 2));
            var clip = Vector4.Transform(new Vector4(point, 1), projection);
            var actual = ArProjection.ToViewport(clip, vw, vh)!.Value;
            Assert.True(Vector2.Distance(expected, actual) < 0.01f, $"{point}: {actual} instead of {expected}");
            Assert.InRange(clip.Z / clip.W, -1, 1);
        }
        // A point on the near plane must land on depth -1, which pins the depth range to -1 to 1
        // and not 0 to 1.
        var near = Vector4.Transform(new Vector4(0, 0, -0.05f, 1), projection);
        Assert.Equal(-1, near.Z / near.W, 4);
    }

    [Fact]
    public void The_pose_from_four_corners_gives_back_the_poster_pose_that_made_them()
    {
        var random = new Random(9);
        for (int i = 0; i < 25; i++)
        {
            // In front of the camera at 0.6 to 2.6, with a pitch that is never zero, so the poster
            // is always seen at a tilt.
            var truth = new Pose(
                new Vector3((float)(random.NextDouble() - 0.5), (float)(random.NextDouble() - 0.5), -(float)(0.6 + random.NextDouble() * 2)),
                Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll((float)(random.NextDouble() - 0.5) * 1.6f, (float)(random.NextDouble() * 1.2 + 0.2), (float)(random.NextDouble() - 0.5) * 6)));
            var corners = PoseSolver.TargetCorners(0.7f, 0.9f).Select(c => Camera.Project(truth.TransformPoint(c))).ToArray();
            // Project gives null for a point it cannot show, and the solver needs all four
            // corners.
            if (corners.Any(c => c == null))
                continue;
            var solved = PoseSolver.CameraFromTarget(corners.Select(c => new Point2f(c!.Value.X, c.Value.Y)).ToArray(), 0.7f, 0.9f, Camera);
            Assert.NotNull(solved);
            Assert.True(Vector3.Distance(truth.Position, solved.Value.Position) < 1e-3f, $"{solved.Value.Position} vs {truth.Position}");
            // A quaternion and its negative are the same rotation, so only the size of the dot
            // product counts.
            Assert.True(Math.Abs(Quaternion.Dot(truth.Rotation, solved.Value.Rotation)) > 0.99999f);
        }
    }

    [Fact]
    public void The_pose_from_noisy_corners_lays_the_picture_over_them_and_near_the_truth()
    {
        // Corners measured with up to half a pixel of error: the solved pose must put the picture's
        // corners back close to those measurements (its fit) and stay near the true pose.
        var random = new Random(5);
        int solvedCount = 0;
        for (int i = 0; i < 40; i++)
        {
            var truth = new Pose(
                new Vector3((float)(random.NextDouble() - 0.5) * 0.6f, (float)(random.NextDouble() - 0.5) * 0.4f, -(float)(0.8 + random.NextDouble() * 1.5)),
                Quaternion.Normalize(Quaternion.CreateFromYawPitchRoll((float)(random.NextDouble() - 0.5) * 1.4f, (float)(random.NextDouble() * 1.0 + 0.4), (float)(random.NextDouble() - 0.5) * 6)));
            var exact = PoseSolver.TargetCorners(0.7f, 0.9f).Select(c => Camera.Project(truth.TransformPoint(c))).ToArray();
            if (exact.Any(c => c == null))
                continue;
            // Moves each coordinate by up to half a pixel either way, independently, so the four
            // corners no longer fit any pose exactly.
            var measured = exact.Select(c => new Point2f(c!.Value.X + (float)(random.NextDouble() - 0.5), c.Value.Y + (float)(random.NextDouble() - 0.5))).ToArray();
            var solved = PoseSolver.CameraFromTarget(measured, 0.7f, 0.9f, Camera);
            Assert.NotNull(solved);
            solvedCount++;
            // Projects the solved pose back into the image, to be compared with the noisy corners
            // it was given and not with the exact ones.
            var back = PoseSolver.TargetCorners(0.7f, 0.9f).Select(c => Camera.Project(solved.Value.TransformPoint(c))!.Value).ToArray();
            for (int k = 0; k < 4; k++)
                Assert.True(Vector2.Distance(back[k], new Vector2(measured[k].X, measured[k].Y)) < 0.75f, $"corner {k}: {back[k]} for {measured[k]}");
            // The same pixel error means a larger position error further away, so the tolerance
            // grows with distance: 0.06 at a distance of 2.
            float distance = truth.Position.Length();
            Assert.True(Vector3.Distance(truth.Position, solved.Value.Position) < 0.03f * distance, $"{solved.Value.Position} vs {truth.Position}");
        }
        // Poses with a corner that does not project are skipped; without this count the test could
        // pass having checked almost nothing.
        Assert.True(solvedCount > 20);
    }

    [Fact]
    public void The_virtual_device_eases_towards_its_goal_and_stays_inside_the_room()
    {
        var device = new VirtualDevice(new Vector3(0, 1.5f, 0));
        device.Look(90, 0);
        device.Step(1 / 60.0);
        var forward = device.Pose.TransformDirection(-Vector3.UnitZ);
        Assert.InRange(forward.X, 0.1f, 0.5f); // turning right, part of the way after one frame
        // One more second of small steps, enough for the easing to settle on +X, a right turn of
        // 90 degrees from -Z.
        for (int i = 0; i < 60; i++)
            device.Step(1 / 60.0);
        forward = device.Pose.TransformDirection(-Vector3.UnitZ);
        Assert.True(Vector3.Distance(forward, Vector3.UnitX) < 1e-3f, $"{forward}");

        // The device now faces +X, so the forward move pushes against the room's X limits, and the
        // ten second step gives it time to arrive.
        device.Move(forward: 50, right: 0);
        device.Lean(-50);
        device.Step(10);
        var p = device.Pose.Position;
        Assert.InRange(p.X, VirtualRoom.Left, VirtualRoom.Right);
        Assert.InRange(p.Z, VirtualRoom.Front, VirtualRoom.Back);
    }
}
