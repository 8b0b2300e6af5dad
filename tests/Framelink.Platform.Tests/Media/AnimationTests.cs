/*
 * Tests clip playback on a single "arm" node by stepping a headless host and reading the node's
 * pose. The constructor builds the scene and four clips for each test, with values chosen so that
 * a blend can be worked out by hand. Time advances only through Frames, at 1/60 s a frame, so 30
 * frames are half a second and results do not depend on the machine's speed.
 */
using System.Numerics;
using Framelink.Platform.Hosting;
using Framelink.Platform.Media.Animations;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Media;

public class AnimationTests
{
    private readonly HeadlessHost host = new();
    private readonly Node arm;
    private readonly Animation animation;

    public AnimationTests()
    {
        var body = host.Scene.CreateNode("body");
        this.arm = body.AddChild("arm");
        animation = body.AddComponent<Animation>();
        // Each clip holds the arm at one x; "swing" moves it and ends after one second.
        animation.AddClip(new AnimationClip("left", 1).Position("arm", (0, new Vector3(0, 0, 0))));
        // "left" and "right" name no wrap mode and loop by default, which the test of a queue
        // behind a looping clip relies on.
        animation.AddClip(new AnimationClip("right", 1).Position("arm", (0, new Vector3(10, 0, 0))));
        animation.AddClip(new AnimationClip("swing", 1, WrapMode.Once).Position("arm", (0, new Vector3(0, 5, 0)), (1, new Vector3(0, 15, 0))));
        animation.AddClip(new AnimationClip("fall", 0.5f, WrapMode.ClampForever).Rotation("arm", (0, Vector3.Zero), (0.5f, new Vector3(90, 0, 0))));
        host.Step();
    }

    /// <summary>Frames of 1/60 s, the headless host's step.</summary>
    private void Frames(int n) => host.Step(n);

    [Fact]
    public void A_cross_fade_blends_from_the_playing_clip_to_the_new_one_over_the_fade_time()
    {
        animation.Play("left");
        Frames(1);
        Assert.Equal(0, this.arm.LocalPosition.X);

        animation.CrossFade("right", 0.5f);
        // 15 frames are 0.25 s, half of the 0.5 s fade: both weights are 0.5 and x is 0 × 0.5 + 10
        // × 0.5 = 5.
        Frames(15);
        Assert.Equal(5, this.arm.LocalPosition.X, 2);
        Assert.Equal(0.5f, animation["left"]!.Weight, 3);
        Assert.True(animation.IsPlaying("left") && animation.IsPlaying("right"));

        Frames(15);
        Assert.Equal(10, this.arm.LocalPosition.X, 3);
        Assert.False(animation.IsPlaying("left"));
        Assert.True(animation.IsPlaying("right"));
    }

    [Fact]
    public void A_queued_cross_fade_starts_so_that_it_completes_as_the_clip_ends()
    {
        animation.Play("swing");
        animation.CrossFadeQueued("left", 0.3f);
        animation.CrossFadeQueued("left", 0.3f);
        // Queueing the same clip twice leaves one entry.
        Assert.Equal(["left"], animation.Queued);

        Frames(39); // 0.65 s: more than the fade from the end
        Assert.False(animation.IsPlaying("left"));
        // "swing" runs from y 5 to 15 in one second, so at 0.65 s it stands at 11.5, not yet
        // blended with "left".
        Assert.Equal(5 + 10 * 0.65f, this.arm.LocalPosition.Y, 2);

        Frames(6); // 0.75 s: fading in since 0.7 s
        Assert.True(animation.IsPlaying("left"));
        // The fade began at 1 − 0.3 = 0.7 s, so 0.05 s of its 0.3 s have passed and the weight is
        // about 0.167.
        Assert.Equal(0.05f / 0.3f, animation["left"]!.Weight, 2);

        Frames(16); // past 1 s: the swing is over, the queued clip plays alone
        Assert.False(animation.IsPlaying("swing"));
        Assert.Equal(1, animation["left"]!.Weight);
        Assert.Equal(0, this.arm.LocalPosition.Y, 3);
        Assert.Empty(animation.Queued);
    }

    [Fact]
    public void A_queue_behind_a_looping_clip_waits_and_a_new_command_clears_it()
    {
        animation.Play("left");
        animation.CrossFadeQueued("right");
        // Three seconds take the one-second clip through three rounds; a looping clip has no end
        // for the queue to wait for.
        Frames(180);
        Assert.False(animation.IsPlaying("right"));

        animation.CrossFade("swing", 0.1f);
        Assert.Empty(animation.Queued);
    }

    [Fact]
    public void Play_continues_a_playing_clip_and_once_clips_stop_at_their_end_while_clamped_ones_hold()
    {
        animation.Play("swing");
        Frames(30);
        animation.Play("swing"); // as a held key calls it every frame
        Frames(1);
        // 31 frames in all give about 10.17. Had the second Play restarted the clip, y would be
        // near 5.17.
        Assert.Equal(5 + 10 * 31 / 60f, this.arm.LocalPosition.Y, 2);
        Frames(40);
        Assert.False(animation.IsPlayingAny);
        Assert.Equal(15, this.arm.LocalPosition.Y, 3); // the last pose stays

        animation.Play("fall");
        // Two seconds is far past the clip's 0.5 s, yet a ClampForever clip still counts as
        // playing and holds its last key of 90°.
        Frames(120);
        Assert.True(animation.IsPlaying("fall"));
        Assert.Equal(90, this.arm.LocalEulerAngles.X, 1);
    }

    [Fact]
    public void Unknown_clips_are_answered_false_and_change_nothing()
    {
        animation.Play("left");
        Assert.False(animation.HasClip("run"));
        Assert.False(animation.CrossFade("run"));
        Assert.False(animation.CrossFadeQueued("run"));
        Assert.False(animation.Play("run"));
        Assert.True(animation.IsPlaying("left"));
    }

    [Fact]
    public void Copies_of_a_template_animate_their_own_nodes()
    {
        var template = new Node("template");
        template.AddChild("arm");
        template.AddComponent<Animation>().AddClip(new AnimationClip("right", 1).Position("arm", (0, new Vector3(10, 0, 0))));
        var a = Templates.Instantiate(template, null, host.Scene);
        var b = Templates.Instantiate(template, null, host.Scene);
        Frames(1);

        // Only the first copy plays; the second copy and the template would move too if the clips
        // were bound to shared nodes.
        a.GetComponent<Animation>()!.Play("right");
        Frames(1);

        Assert.Equal(10, a.Find("arm")!.LocalPosition.X);
        Assert.Equal(0, b.Find("arm")!.LocalPosition.X);
        Assert.False(b.GetComponent<Animation>()!.IsPlayingAny);
        Assert.Equal(0, template.Find("arm")!.LocalPosition.X);
    }

    [Fact]
    public void Blending_two_clips_allocates_nothing_a_frame()
    {
        animation.Play("swing");
        // The 10 s fade outlasts the 33 frames (0.55 s), which also end before "swing" does, so
        // both clips blend throughout the measurement.
        animation.CrossFade("fall", 10);
        // These frames let first-use allocations happen before the count starts.
        Frames(3);
        // The counter covers the current thread only, which is the one that calls Step.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(30);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(animation.IsPlaying("swing") && animation.IsPlaying("fall"));
        Assert.True(bytes == 0, $"{bytes} B over 30 frames of a cross-fade");
    }
}
