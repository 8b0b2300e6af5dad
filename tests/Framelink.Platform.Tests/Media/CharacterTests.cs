/*
 * Checks the characters built in code, and the prepared scene around one, for their clips, node
 * names and actual movement. Templates are instantiated into a headless host's scene and stepped
 * once, after which "idle01" is already playing. Movement is judged from the local transforms of
 * named body parts, so renaming a part or clip breaks these tests.
 */
using System.Numerics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Media;

public class CharacterTests
{
    private readonly HeadlessHost host = new();

    [Fact]
    public void The_robot_has_every_clip_and_the_penguin_every_clip_but_run()
    {
        var robot = Templates.Instantiate(Characters.CreateRobot(), null, host.Scene).GetComponent<Animation>()!;
        var penguin = Templates.Instantiate(Characters.CreatePenguin(), null, host.Scene).GetComponent<Animation>()!;
        host.Step();

        Assert.Equal(Characters.ClipNames.Order(), robot.Clips.Select(c => c.Name).Order());
        Assert.Equal(Characters.ClipNames.Where(n => n != "run").Order(), penguin.Clips.Select(c => c.Name).Order());
        Assert.True(robot.IsPlaying("idle01") && penguin.IsPlaying("idle01"));
    }

    [Theory]
    [InlineData("robot")]
    [InlineData("penguin")]
    public void Every_clip_moves_the_body_away_from_its_rest_pose(string which)
    {
        var template = which == "robot" ? Characters.CreateRobot() : Characters.CreatePenguin();
        var character = Templates.Instantiate(template, null, host.Scene);
        var animation = character.GetComponent<Animation>()!;
        // A missing part gives a null here and fails in Pose, so both characters must have all
        // seven names.
        var parts = new[] { "hips", "torso", "head", "arm.L", "arm.R", "leg.L", "leg.R" }.Select(n => character.Find(n)!).ToArray();
        host.Step();
        // Taken after one step, so this is the pose at the very start of "idle01", the baseline
        // for each clip below.
        var rest = Pose(parts);

        foreach (var clip in animation.Clips)
        {
            animation.Play(clip.Name);
            // A quarter of the way in, every clip is away from rest (the breathing idle least so).
            animation.Advance(clip.Length * 0.3f);
            // The part that moved furthest decides, so a clip may move a single part and still
            // pass.
            float moved = Pose(parts).Zip(rest, (a, b) => Vector4.Distance(a, b)).Max();
            Assert.True(moved > 0.005f, $"{which} '{clip.Name}' does not move ({moved})");
            // Returns to the idle between clips; Advance(0) evaluates it without letting time
            // pass.
            animation.Stop();
            animation.Play("idle01");
            animation.Advance(0);
        }
    }

    /// <summary>
    /// Each part gives three vectors (position, rotation quaternion, scale), so seven parts make
    /// 21. Poses are compared index by index, so both must come from the same array of parts.
    /// </summary>
    private static Vector4[] Pose(Node[] parts) => parts
        .SelectMany(p => new[] { new Vector4(p.LocalPosition, 0), new Vector4(p.LocalRotation.X, p.LocalRotation.Y, p.LocalRotation.Z, p.LocalRotation.W), new Vector4(p.LocalScale, 0) })
        .ToArray();

    [Fact]
    public void Walking_swings_the_legs_in_opposition()
    {
        var robot = Templates.Instantiate(Characters.CreateRobot(), null, host.Scene);
        host.Step();
        robot.GetComponent<Animation>()!.CrossFade("walk");
        host.Step(30); // 0.5 s: past the fade, half a stride in

        float left = robot.Find("leg.L")!.LocalEulerAngles.X, right = robot.Find("leg.R")!.LocalEulerAngles.X;
        // Opposite signs mean one leg is forward and the other back. This needs angles signed
        // around zero; on a 0–360 scale both would be positive. The 10° floor keeps a nearly still
        // pose from passing.
        Assert.True(Math.Abs(left) > 10 && Math.Sign(left) == -Math.Sign(right), $"legs at {left}° and {right}°");
    }

    [Fact]
    public void The_prepared_scene_has_a_light_and_a_character()
    {
        var scene = Templates.Instantiate(PreparedScene.Create(), null, host.Scene);
        host.Step();

        // A missing node throws at Find, so the names "light", "Robot" and "spinner" are checked
        // here too.
        Assert.NotNull(scene.Find("light")!.GetComponent<PointLightSource>());
        Assert.True(scene.Find("Robot")!.GetComponent<Animation>()!.IsPlaying("idle01"));
        Assert.True(scene.Find("spinner")!.GetComponent<Animation>()!.IsPlaying("spin"));
    }
}
