/*
 * Checks that an exception in one part of a frame is recorded in the scene's error list and does
 * not stop the rest. One component throws in start and in update, one tween completion throws and
 * one posted action throws, each next to a healthy partner that must still run.
 */
using Framelink.Platform.Hosting;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Tests.Scene;

public class FailureIsolationTests
{
    sealed class Faulty : Component
    {
        public int Updates;
        protected internal override void OnStart() => throw new InvalidOperationException("start broke");
        protected internal override void OnUpdate()
        {
            // Counted before the throw, so the number shows how often the component was called.
            Updates++;
            throw new InvalidOperationException("tick broke");
        }
    }

    sealed class Counter : Component
    {
        public int Updates;
        protected internal override void OnUpdate() => Updates++;
    }

    [Fact]
    public void A_throwing_component_is_reported_and_every_other_part_of_the_frame_still_runs()
    {
        var host = new HeadlessHost();
        var faulty = host.Scene.CreateNode("faulty").AddComponent(new Faulty());
        var counter = host.Scene.CreateNode("counter").AddComponent(new Counter());
        bool tweenDone = false, posted = false;
        // The failing tween is added before the good one, so the second completes only if the
        // failure is contained. At 60 frames a second, 0.1 seconds fits within the ten frames
        // stepped.
        host.Scene.Tweens.To<float>(null, () => 0, _ => { }, 1, 0.1, (a, b, t) => a + (b - a) * t).Then(() => throw new Exception("completion broke"));
        host.Scene.Tweens.To<float>(null, () => 0, _ => { }, 1, 0.1, (a, b, t) => a + (b - a) * t).Then(() => tweenDone = true);
        host.Scene.Dispatcher.Post(() => throw new Exception("posted broke"));
        host.Scene.Dispatcher.Post(() => posted = true);

        host.Step(10);

        Assert.Equal(10, counter.Updates);
        Assert.Equal(10, faulty.Updates);
        Assert.True(tweenDone && posted);
        // A set is used because the update error repeats; order and further messages do not
        // matter.
        var messages = host.Scene.Errors.Recent.Select(e => e.Message).ToHashSet();
        Assert.Superset(new HashSet<string> { "start broke", "tick broke", "completion broke", "posted broke" }, messages);
    }
}
