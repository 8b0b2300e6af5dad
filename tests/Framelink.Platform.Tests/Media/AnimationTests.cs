/*
 * Drives the Animation component through a headless scene and checks poses, weights and queue
 * contents at exact frame counts. The constructor builds a body with one child, the arm, and
 * registers four clips whose poses are easy to tell apart; the tests then issue commands, step
 * frames and read the arm. Time moves only when the host is stepped, at 1/60 s a frame, so the
 * expected values follow from simple interpolation.
 */
using System.Numerics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Media;

public class AnimationTests
{
    private readonly HeadlessHost _host = new();
    private readonly Node _arm;
    private readonly Animation _animation;

    public AnimationTests()
    {
        // The clips address their target by the name "arm", which is looked up relative to the
        // node that carries the Animation.
        var body = _host.Scene.CreateNode("body");
        _arm = body.AddChild("arm");
        _animation = body.AddComponent<Animation>();
        // Each clip holds the arm at one x; "swing" moves it and ends after one second.
        _animation.AddClip(new AnimationClip("left", 1).Position("arm", (0, new Vector3(0, 0, 0))));
        _animation.AddClip(new AnimationClip("right", 1).Position("arm", (0, new Vector3(10, 0, 0))));
        _animation.AddClip(new AnimationClip("swing", 1, WrapMode.Once).Position("arm", (0, new Vector3(0, 5, 0)), (1, new Vector3(0, 15, 0))));
        _animation.AddClip(new AnimationClip("fall", 0.5f, WrapMode.ClampForever).Rotation("arm", (0, Vector3.Zero), (0.5f, new Vector3(90, 0, 0))));
        // One frame runs before any test command, so the component is already live in the scene
        // when clips are played.
        _host.Step();
    }

    /// <summary>Frames of 1/60 s, the headless host's step.</summary>
    private void Frames(int n) => _host.Step(n);

    [Fact]
    public void A_cross_fade_blends_from_the_playing_clip_to_the_new_one_over_the_fade_time()
    {
        _animation.Play("left");
        Frames(1);
        Assert.Equal(0, _arm.LocalPosition.X);

        _animation.CrossFade("right", 0.5f);
        // 15 frames are 0.25 s, half of the 0.5 s fade. Both weights are then 0.5 and X is 0 * 0.5
        // + 10 * 0.5 = 5.
        Frames(15);
        Assert.Equal(5, _arm.LocalPosition.X, 2);
        Assert.Equal(0.5f, _animation["left"]!.Weight, 3);
        Assert.True(_animation.IsPlaying("left") && _animation.IsPlaying("right"));

        Frames(15);
        Assert.Equal(10, _arm.LocalPosition.X, 3);
        Assert.False(_animation.IsPlaying("left"));
        Assert.True(_animation.IsPlaying("right"));
    }

    [Fact]
    public void A_queued_cross_fade_starts_so_that_it_completes_as_the_clip_ends()
    {
        _animation.Play("swing");
        _animation.CrossFadeQueued("left", 0.3f);
        // Queuing the same clip again must not add a second entry, as a caller may repeat the
        // request.
        _animation.CrossFadeQueued("left", 0.3f);
        Assert.Equal(["left"], _animation.Queued);

        Frames(39); // 0.65 s: more than the fade from the end
        Assert.False(_animation.IsPlaying("left"));
        // The swing still has full weight, so Y is pure interpolation from 5 to 15: 5 + 10 * 0.65
        // = 11.5.
        Assert.Equal(5 + 10 * 0.65f, _arm.LocalPosition.Y, 2);

        Frames(6); // 0.75 s: fading in since 0.7 s
        Assert.True(_animation.IsPlaying("left"));
        // The swing lasts 1 s and the fade 0.3 s, so the fade begins at 0.7 s. At 45 frames, 0.75
        // s, it is 0.05 s in, a weight of about 0.17.
        Assert.Equal(0.05f / 0.3f, _animation["left"]!.Weight, 2);

        Frames(16); // past 1 s: the swing is over, the queued clip plays alone
        Assert.False(_animation.IsPlaying("swing"));
        Assert.Equal(1, _animation["left"]!.Weight);
        Assert.Equal(0, _arm.LocalPosition.Y, 3);
        Assert.Empty(_animation.Queued);
    }

    [Fact]
    public void A_queue_behind_a_looping_clip_waits_and_a_new_command_clears_it()
    {
        _animation.Play("left");
        _animation.CrossFadeQueued("right");
        // Three seconds are three passes of the one-second clip. A looping clip has no end to time
        // the fade against, so the queued clip never gets its turn.
        Frames(180);
        Assert.False(_animation.IsPlaying("right"));

        _animation.CrossFade("swing", 0.1f);
        Assert.Empty(_animation.Queued);
    }

    [Fact]
    public void Play_continues_a_playing_clip_and_once_clips_stop_at_their_end_while_clamped_ones_hold()
    {
        _animation.Play("swing");
        Frames(30);
        _animation.Play("swing"); // as a held key calls it every frame
        Frames(1);
        // 31 frames of progress give about 10.17. Had the second Play restarted the clip, Y would
        // be near 5.17.
        Assert.Equal(5 + 10 * 31 / 60f, _arm.LocalPosition.Y, 2);
        // 71 frames in all, past the one-second end of the swing.
        Frames(40);
        Assert.False(_animation.IsPlayingAny);
        Assert.Equal(15, _arm.LocalPosition.Y, 3); // the last pose stays

        _animation.Play("fall");
        // Two seconds is four times the clip's length, yet ClampForever keeps it playing at its
        // final 90 degrees.
        Frames(120);
        Assert.True(_animation.IsPlaying("fall"));
        Assert.Equal(90, _arm.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Unknown_clips_are_answered_false_and_change_nothing()
    {
        _animation.Play("left");
        Assert.False(_animation.HasClip("run"));
        Assert.False(_animation.CrossFade("run"));
        Assert.False(_animation.CrossFadeQueued("run"));
        Assert.False(_animation.Play("run"));
        // The failed calls must not stop or replace the clip that was already running.
        Assert.True(_animation.IsPlaying("left"));
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_nodes()
    {
        // The template is built outside the scene, and only its copies are stepped.
        var template = new Node("template");
        template.AddChild("arm");
        template.AddComponent<Animation>().AddClip(new AnimationClip("right", 1).Position("arm", (0, new Vector3(10, 0, 0))));
        var a = Templates.Instantiate(template, null, _host.Scene);
        var b = Templates.Instantiate(template, null, _host.Scene);
        Frames(1);

        a.GetComponent<Animation>()!.Play("right");
        Frames(1);

        Assert.Equal(10, a.Find("arm")!.LocalPosition.X);
        // If a copy kept references to the template's nodes or to its sibling's, moving one arm
        // would show up here or in the template.
        Assert.Equal(0, b.Find("arm")!.LocalPosition.X);
        Assert.False(b.GetComponent<Animation>()!.IsPlayingAny);
        Assert.Equal(0, template.Find("arm")!.LocalPosition.X);
    }
}
