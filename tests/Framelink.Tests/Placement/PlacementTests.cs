/*
 * Drives placement from the camera screen in the headless app: a character, the prepared scene,
 * and a camera that cannot support placement. Each test builds a PlacementRig around its own
 * camera, opens the camera screen and clicks the button a user would. Camera frames arrive in real
 * time while the app is stepped by the harness, so waits for the floor are pumped with a limit,
 * and effects of input are checked after a step or a short run.
 */
using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Media.Animations;
using Framelink.Shell;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Tests.Placement;

/// <summary>Characters and the prepared scene placed on the virtual room's floor from the camera screen, and the refusal without a gyroscope.</summary>
[Collection(SignInState.Name)]
public sealed class PlacementTests
{
    /// <summary>
    /// A loopback address: what is placed here needs no backend, so no demo server is started.
    /// </summary>
    const string NoServer = "http://127.0.0.1:9";

    /// <summary>
    /// Aims at the floor from the start: 1.5 m up and 45° down meets it 1.5 m ahead, at z = 0.8 -
    /// 1.5 = -0.7.
    /// </summary>
    static VirtualCamera LookingAtTheFloor()
    {
        var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -45);
        return camera;
    }

    [Fact]
    public async Task A_character_stands_on_the_floor_obeys_the_on_screen_keys_and_everything_placed_goes_on_leaving()
    {
        // The rig takes over the camera and disposes it with the shell, so the test does not
        // dispose it itself.
        await using var rig = new PlacementRig(NoServer, LookingAtTheFloor());
        var f = rig.Shell;
        rig.OpenCamera();
        f.Harness.Click("ShowCharacterOnSurface0");
        // The camera's frames come in real time; the floor is found in the first one shown.
        Assert.True(f.Pump(() => f.Shown("worldRoot"), 10));
        f.Harness.Step();
        Assert.False(f.Shown("CameraUI"));
        Assert.False(f.Shown("ImageTracker"));
        Assert.True(f.Shown("surfaceControls"));
        Assert.True(f.Shown("resetTrackbutton"));
        Assert.False(rig.Ar.Watcher.isRecorderActive);
        Assert.False(f.Shown("floorHint"));
        Assert.True(f.Shown("characterControls"));

        var robot = f.Uic.curSurfaceCharacter!;
        // Characters hang under TouchRoot, which is how a later reset can move them along with the
        // floor.
        Assert.Same(f.Uic.TouchRoot, robot.Parent);
        Assert.Equal(0, robot.WorldPosition.Y, 3);
        Assert.Equal(-0.7f, robot.WorldPosition.Z, 2); // 1.5 m ahead of the device at 45° down

        // Walking 2 m and turning 40° leaves the floor and what stands on it where they were.
        var before = robot.WorldPosition;
        // The rig exposes its camera only as ICameraSource; moving the simulated device needs the
        // concrete type.
        var device = rig.Camera as VirtualCamera;
        device!.Device.Place(new Vector3(1.2f, 1.5f, 2f), 40, -30);
        f.Harness.Step(30);
        Assert.True(Vector3.Distance(before, robot.WorldPosition) < 0.02f);

        // A hold lasts until Release, so the clip is checked in between.
        f.Harness.Hold("ActionKeyE");
        Assert.True(robot.GetComponent<Animation>()!.IsPlaying("attack03"));
        f.Harness.Release("ActionKeyE");

        // Pressing the stick's upper part walks the character forward.
        var stick = f.Harness.CenterOf("MoveStick");
        // The pointer moves first so that the press lands 60 units above the stick's centre.
        f.Host.PointerMove(stick + new Vector2(0, 60));
        f.Host.PointerDown(stick + new Vector2(0, 60));
        f.Harness.Step(30);
        Assert.True(robot.GetComponent<Animation>()!.IsPlaying("walk"));
        // Standing still allowed 0.02 m of drift, so more than 0.05 m can only come from walking.
        Assert.True(Vector3.Distance(before, robot.WorldPosition) > 0.05f);
        f.Host.PointerUp(stick + new Vector2(0, 60));
        f.Harness.Step();

        // "Reset" forgets the floor; looking at it again finds it again, with the character on it.
        f.Harness.Click("resetTrackbutton");
        // Checked straight after the click: the floor must be gone first, or the wait below would
        // be met by the old one.
        Assert.False(f.Shown("worldRoot"));
        // The new view meets the floor 1.5 / tan 50° = 1.26 m ahead, near (-0.5, 0, -0.76), about
        // half a metre from the first spot.
        device.Device.Place(new Vector3(-0.5f, 1.5f, 0.5f), 0, -50);
        Assert.True(f.Pump(() => f.Shown("worldRoot"), 10));
        Assert.True(Vector3.Distance(before, robot.WorldPosition) > 0.3f);
        Assert.Same(f.Uic.TouchRoot, robot.Parent);

        // A second character joins the first; leaving placement removes both.
        f.Uic.ShowCharacterOnSurface(1);
        f.Harness.Step();
        Assert.Equal(2, f.Uic.TouchRoot!.Children.Count);
        f.Harness.Click("BackFromSurface");
        f.RunSeconds(0.7);
        Assert.True(f.Shown("mainPanel"));
        Assert.False(f.Shown("surfaceControls"));
        Assert.Empty(f.Uic.TouchRoot.Children);
        Assert.Null(f.Uic.curSurfaceCharacter);
    }

    [Fact]
    public async Task The_prepared_scene_waits_for_the_floor_and_its_light_turns_against_the_stage()
    {
        // The device keeps its starting pose here, so that the scene is first asked for while no
        // floor has been found.
        var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        await using var rig = new PlacementRig(NoServer, camera);
        var f = rig.Shell;
        rig.OpenCamera();
        f.Harness.Click("ShowSceneOnSurface");
        f.Harness.Step(2);
        Assert.True(f.Shown("floorHint"));
        Assert.False(f.Shown("testScene"));

        // Only now does the view tilt down to the floor, which ends the wait and swaps the hint
        // for the scene.
        camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -50);
        Assert.True(f.Pump(() => f.Shown("testScene"), 10));
        f.Harness.Step();
        Assert.False(f.Shown("floorHint"));
        var light = f.Harness.Find("light");
        var robot = f.Harness.Find("Robot");
        // One key press reaches both controllers. At 100° a second, half a second turns the robot
        // by +50° and the light by -50°, which Yaw reports as 310°.
        f.Host.KeyDown(Platform.Input.Key.Left);
        f.RunSeconds(0.5);
        f.Host.KeyUp(Platform.Input.Key.Left);
        f.Harness.Step();
        Assert.Equal(310f, Yaw(light), 2f);
        Assert.Equal(50f, Yaw(robot), 2f);
    }

    /// <summary>
    /// Brings an angle into 0 to 360, so a turn to the right reads as a large positive number: -50
    /// becomes 310, while 50 stays 50.
    /// </summary>
    static float Yaw(Platform.Scene.Node node) => (Platform.Scene.Rotations.ToEulerDegrees(node.LocalRotation).Y + 360) % 360;

    [Fact]
    public async Task A_video_file_camera_has_no_gyroscope_so_placement_is_refused_and_the_camera_screen_stays()
    {
        // A fresh name per run keeps parallel or repeated runs from sharing the file.
        var clip = Path.Combine(Path.GetTempPath(), $"framelink-nogyro-{Guid.NewGuid():N}.mp4");
        using (var writer = new OpenCvSharp.VideoWriter(clip, OpenCvSharp.FourCC.MP4V, 10, new OpenCvSharp.Size(160, 120)))
            using (var frame = new OpenCvSharp.Mat(120, 160, OpenCvSharp.MatType.CV_8UC3, OpenCvSharp.Scalar.Gray))
                for (int i = 0; i < 5; i++) writer.Write(frame);
        // The rig lives inside the try block, so it and its video source are disposed before the
        // finally block deletes the clip.
        try
        {
            await using var rig = new PlacementRig(NoServer, new VideoFileSource(clip, 60, NullLogger.Instance));
            var f = rig.Shell;
            rig.OpenCamera();
            f.Harness.Click("ShowCharacterOnSurface0");
            f.RunSeconds(0.6);
            Assert.True(f.Shown("errorPopup"));
            Assert.Equal(UiController.NoGyroscopeText, f.Uic.errorText.Text);
            Assert.True(f.Shown("CameraUI"));
            Assert.False(f.Shown("surfaceControls"));
            // A refusal must leave nothing half placed: no child on the stage and no current
            // character.
            Assert.Empty(f.Uic.TouchRoot!.Children);
            Assert.Null(f.Uic.curSurfaceCharacter);
        }
        finally
        {
            File.Delete(clip);
        }
    }
}
