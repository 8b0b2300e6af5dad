/*
 * Checks the same placement path end to end, with input travelling from xdotool through the X
 * display into a real window and results read from both the scene and the drawn pixels. The app,
 * AR scene and virtual camera are wired by hand here because the headless rig cannot be used.
 * Frames runs the window until a condition holds or the time is up, so each input is followed by a
 * wait before its effect is checked. Pointer positions are flipped vertically on the way out.
 */
using System.Diagnostics;
using System.Numerics;
using Framelink.Platform.Ar.Virtual;
using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Window;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Ui;
using Framelink.Scenes;
using Framelink.Settings;
using Framelink.Shell;
using Framelink.Tests.Ar;
using Microsoft.Extensions.Logging.Abstractions;
using static Framelink.Tests.WindowFrames;

namespace Framelink.Tests.Placement;

/// <summary>Surface placement in a real window under Xvfb, driven with xdotool: a tap places the robot, real keys and a held button steer it.</summary>
[Collection(SignInState.Name)]
public sealed class WindowPlacementTests
{
    // Ceilings, not measurements: each wait ends as soon as the window shows what it waits for,
    // and a loaded machine may take many times the usual.
    const double Limit = 30;
    /// <summary>
    /// The window's size in pixels; H also turns the scene's upward Y into xdotool's downward Y.
    /// </summary>
    const int W = 540, H = 960;

    [Fact]
    public async Task A_tap_places_the_robot_on_the_floor_and_the_up_key_and_a_held_button_drive_it()
    {
        // Declared first so that it is disposed last: the camera, the app and the window all go
        // before the display they run on.
        using var display = new XvfbDisplay();
        // The unique title lets the search below find this window and no other.
        string title = $"framelink placement test {Guid.NewGuid():N}";
        using var window = new WindowHost(W, H, hidden: false, title: title);
        var storage = Directory.CreateTempSubdirectory("framelink-window-placement-").FullName;
        await using var app = FramelinkApp.Build(window.Scene, new FramelinkSettings { ApiHost = "http://127.0.0.1:9", StorageRoot = storage });
        using var camera = new VirtualCamera(VirtualRoom.Create(NullLogger.Instance), new VirtualCameraOptions(), NullLogger.Instance);
        var dirs = app.Directories;
        ArScene.Attach(window.Scene, app, camera, new ArContentSettings(dirs.AppFilesPath, dirs.PersistentDataPath, "", ""), NullLoggerFactory.Instance);
        ArSceneRig.ResetStatics();
        var uic = app.Controller;
        camera.Device.Place(new Vector3(0, 1.5f, 0.8f), 0, -40);
        camera.Start();
        window.RunFrame();
        uic.OpenUI();
        uic.OnOpenCameraClick();
        // Waits for the overlay to fade out completely, so the camera screen is up and uncovered
        // before the tap.
        Assert.True(Frames(window, () => uic.CameraUI.ActiveInHierarchy && uic.Overlay.Color.A == 0, Limit));
        string id = "";
        Assert.True(Frames(window, () => XDoTool.TryRun(["search", "--onlyvisible", "--name", title], out id, out _), Limit), "the window never showed");
        // The search prints one id per line; the first is used.
        id = id.Split('\n')[0];
        // Key events below are sent without a window id and go to whichever window has focus, so
        // focus must be settled first.
        XDoTool.Run("windowfocus", "--sync", id);

        Tap(window, id, Centre(window, "ShowCharacterOnSurface0"));
        Assert.True(Frames(window, () => uic.curSurfaceCharacter is not null && window.Scene.Find("characterControls")!.ActiveInHierarchy, Limit), "the tap placed nothing");
        var robot = uic.curSurfaceCharacter!;
        var start = robot.WorldPosition;
        Assert.Equal(0, start.Y, 3);
        // A condition that is never true makes Frames run for the full time, here to let the robot
        // settle.
        Frames(window, () => false, 0.3);
        var before = Pixels(window);
        Frames(window, () => false, 0.3);
        // Gives the baseline for the walking check: how much two grabs differ when nothing is
        // steered.
        double still = MeanDifference(before, Pixels(window)); // the camera's own noise and the idle clip

        XDoTool.Run("keydown", "Up");
        Frames(window, () => false, 1.5);
        Assert.True(robot.GetComponent<Animation>()!.IsPlaying("walk"), "the Up key did not walk the robot");
        XDoTool.Run("keyup", "Up");
        Frames(window, () => false, 0.3);
        Assert.True(Vector3.Distance(start, robot.WorldPosition) > 0.2f, $"the robot stayed at {robot.WorldPosition}");
        // Compared with the same first grab as the baseline. With a still difference of 0.5, for
        // example, the walk has to change the picture by more than 2.
        double walked = MeanDifference(before, Pixels(window));
        Assert.True(walked > 2 * still + 1, $"the drawn frame changed by {walked:0.0} as the robot walked, {still:0.0} standing still");

        // Holding the on-screen "E" plays its clip; letting go stops asking for it.
        var e = Centre(window, "ActionKeyE");
        // Scene Y grows upward and xdotool's grows downward, so a button at Y 100 is pressed at
        // 960 - 100 = 860.
        XDoTool.Run("mousemove", "--window", id, ((int)e.X).ToString(), (H - (int)e.Y).ToString());
        XDoTool.Run("mousedown", "1");
        Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
        Assert.True(Frames(window, () => robot.GetComponent<Animation>()!.IsPlaying("attack03"), Limit), "holding E on screen did not attack");
        XDoTool.Run("mouseup", "1");
        window.RunFrame();

        Tap(window, id, Centre(window, "BackFromSurface"));
        Assert.True(Frames(window, () => uic.mainPanel.ActiveInHierarchy && uic.TouchRoot!.Children.Count == 0, Limit), "back did not leave placement");
        ArSceneRig.ResetStatics();
    }

    /// <summary>
    /// The point is in the scene's coordinates, with Y upward; callers flip it for xdotool.
    /// </summary>
    static Vector2 Centre(WindowHost window, string name) => window.Scene.Find(name)!.GetComponent<RectTransform>()!.WorldRect.Center;

    // Press and release in separate frames: the window library keeps button state, not events.
    static void Tap(WindowHost window, string id, Vector2 at)
    {
        // Returns only once the scene has seen the release, so a following press cannot merge with
        // this one.
        XDoTool.Run("mousemove", "--window", id, ((int)at.X).ToString(), (H - (int)at.Y).ToString());
        XDoTool.Run("mousedown", "1");
        Assert.True(Frames(window, () => window.Scene.Input.PointerHeld, Limit), "the press never reached the window");
        Frames(window, () => false, 0.1);
        XDoTool.Run("mouseup", "1");
        Assert.True(Frames(window, () => !window.Scene.Input.PointerHeld, Limit), "the release never reached the window");
    }

    /// <summary>
    /// Draws a frame first so the grab shows the current state. The region is fixed, which makes
    /// grabs comparable, and each call fills its own texture, so an earlier grab survives later
    /// ones.
    /// </summary>
    static Texture Pixels(WindowHost window)
    {
        var t = new Texture(1, 1);
        window.RunFrame();
        window.ReadPixels(140, 400, 260, 400, t);
        return t;
    }
}
