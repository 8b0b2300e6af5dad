using System.Numerics;
using Framelink.Ar;
using Framelink.Platform.Hosting;
using Framelink.Platform.Input;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Media.Placeables;
using Framelink.Platform.Scene;

namespace Framelink.Tests.Placement;

/// <summary>The character and light controllers in a headless scene, driven by real key events at 60 frames a second.</summary>
public sealed class MoveTests
{
    const float Frame = 1f / 60;

    readonly HeadlessHost host = new();

    (Node Node, Move Move, Animation? Animation) Place(Node template)
    {
        var node = Templates.Instantiate(template, null, host.Scene);
        var move = node.AddComponent(new Move());
        host.Step();
        return (node, move, node.GetComponent<Animation>());
    }

    [Fact]
    public void Holding_up_runs_from_the_170th_held_frame_and_a_character_without_run_keeps_walking()
    {
        var (robot, _, robotAnim) = Place(Characters.CreateRobot());
        var (penguin, _, penguinAnim) = Place(Characters.CreatePenguin());
        float robotZ = robot.LocalPosition.Z, penguinZ = penguin.LocalPosition.Z;
        host.KeyDown(Key.Up);
        int firstRun = 0;
        for (int frame = 1; frame <= 200; frame++)
        {
            host.Step();
            float robotStep = robot.LocalPosition.Z - robotZ, penguinStep = penguin.LocalPosition.Z - penguinZ;
            (robotZ, penguinZ) = (robot.LocalPosition.Z, penguin.LocalPosition.Z);
            if (firstRun == 0 && robotAnim!.IsPlaying("run")) firstRun = frame;
            Assert.Equal(frame >= 170 ? Move.RunSpeed * Frame : Move.WalkSpeed * Frame, robotStep, 1e-5f);
            Assert.Equal(Move.WalkSpeed * Frame, penguinStep, 1e-5f);
            Assert.True(penguinAnim!.IsPlaying("walk"));
            Assert.False(penguinAnim.IsPlaying("run"));
        }
        Assert.Equal(170, firstRun);
    }

    [Fact]
    public void Letting_go_of_a_run_glides_41_shrinking_steps_into_idle_over_half_a_second()
    {
        var (robot, move, anim) = Place(Characters.CreateRobot());
        host.KeyDown(Key.Up);
        host.Step(175);
        Assert.True(anim!.IsPlaying("run"));
        host.KeyUp(Key.Up);

        // The glide's steps are read from the controller: the last ones (a few 1e-8) are below a
        // float position's resolution this far from the origin.
        var steps = new List<float>();
        float z = robot.LocalPosition.Z;
        for (int frame = 0; frame < 60; frame++)
        {
            host.Step();
            if (move.blend > 0) steps.Add(move.blend);
            if (frame == 17) Assert.Equal(0.6f, anim["idle01"]!.Weight, 0.05f); // 0.3 s into a 0.5 s fade
        }
        Assert.Equal(steps.Sum(), robot.LocalPosition.Z - z, 1e-4f);
        Assert.Equal(41, steps.Count);
        Assert.Equal(Move.RunSpeed * Frame, steps[0], 1e-5f);
        Assert.All(steps.Zip(steps.Skip(1)), p => Assert.True(p.Second < p.First));
        Assert.False(move.stop);
        Assert.Equal(0, move.delay);
        Assert.Equal(Move.BuildUpStart, move.move);
    }

    [Fact]
    public void Letting_go_of_a_walk_fades_to_idle_in_a_third_of_a_second_without_a_glide()
    {
        var (robot, move, anim) = Place(Characters.CreateRobot());
        host.KeyDown(Key.Up);
        host.Step(30);
        host.KeyUp(Key.Up);
        host.Step();
        float z = robot.LocalPosition.Z;
        host.Step(18);
        Assert.Equal(z, robot.LocalPosition.Z);
        Assert.False(move.stop);
        Assert.Equal(1f, anim!["idle01"]!.Weight, 0.02f);
    }

    [Theory]
    [InlineData(Key.E, false)] // "attack03" is missing: the tick ends before the turning keys
    [InlineData(Key.Q, true)]  // "attack01" is there
    public void A_held_action_key_without_its_clip_ends_the_tick(Key action, bool turns)
    {
        var template = new Node("Stub");
        var clips = template.AddComponent<Animation>();
        foreach (var name in new[] { "idle01", "walk", "attack01", "idle02" }) clips.AddClip(new AnimationClip(name, 1f));
        var (node, _, anim) = Place(template);

        host.KeyDown(action);
        host.KeyDown(Key.D);
        host.KeyDown(Key.Left);
        host.Step(60);
        float yaw = Rotations.ToEulerDegrees(node.LocalRotation).Y;
        Assert.Equal(turns ? 100f : 0f, (yaw + 360) % 360, 1f);
        // "idle02" (D) comes after both in the order, so it plays only when the tick got that far.
        Assert.Equal(turns, anim!.IsPlaying("idle02"));
    }

    [Fact]
    public void One_second_of_the_left_arrow_turns_a_character_100_degrees_to_its_left_and_a_light_the_other_way()
    {
        var (robot, _, _) = Place(Characters.CreateRobot());
        var light = host.Scene.CreateNode("light");
        light.AddComponent<PointLight>();
        host.Step();
        host.KeyDown(Key.Left);
        host.Step(60);
        // Right-handed, +Y up: a turn to the left (counter-clockwise from above) is a positive angle.
        Assert.Equal(100f, Signed(Rotations.ToEulerDegrees(robot.LocalRotation).Y), 0.5f);
        Assert.Equal(-100f, Signed(Rotations.ToEulerDegrees(light.LocalRotation).Y), 0.5f);
        // It then walks along its new facing: facing +Z, its left is +X.
        host.KeyUp(Key.Left);
        host.KeyDown(Key.Up);
        host.Step(2);
        var dir = Vector3.Normalize(robot.LocalPosition with { Y = 0 });
        Assert.Equal(MathF.Sin(100 * MathF.PI / 180), dir.X, 0.05f);
    }

    [Fact]
    public void On_screen_holds_drive_the_character_like_keys_and_alt_keys_are_the_cameras()
    {
        var controls = host.Scene.CreateNode("placementControls").AddComponent<PlacementInput>();
        var (robot, move, anim) = Place(Characters.CreateRobot());
        controls.Hold(Key.Up);
        host.Step(10);
        Assert.True(anim!.IsPlaying("walk"));
        Assert.True(robot.LocalPosition.Z > 0);
        controls.Release(Key.Up);
        host.Step();
        Assert.Equal(Move.BuildUpStart, move.move);
        Assert.True(anim["idle01"]!.Enabled);
        float z = robot.LocalPosition.Z;
        host.Step(5);
        Assert.Equal(z, robot.LocalPosition.Z);

        // With Alt the keyboard walks the virtual camera: Alt + W is no attack.
        host.KeyDown(Key.LeftAlt);
        host.KeyDown(Key.W);
        host.Step(3);
        Assert.False(anim.IsPlaying("attack02"));
        host.KeyUp(Key.LeftAlt);
        host.Step();
        Assert.True(anim.IsPlaying("attack02"));
    }

    static float Signed(float degrees) => degrees > 180 ? degrees - 360 : degrees;
}
