using Framelink.Platform.Scene;

namespace Framelink.Platform.Tweens;

/// <summary>Advances every tween once per frame, in the tween phase; completions run after all tweens wrote.</summary>
public sealed class TweenRunner
{
    readonly AppClock clock;
    readonly List<Tween> active = new();
    readonly List<Tween> completed = new();

    public TweenRunner(AppClock clock) => this.clock = clock;

    public int Count => active.Count;
    public AppClock Clock => clock;

    public T Add<T>(T tween) where T : Tween
    {
        active.Add(tween);
        return tween;
    }

    /// <summary>Makes and starts a tween of a value; see <see cref="TweenExtensions"/> for the usual properties.</summary>
    public ValueTween<TValue> To<TValue>(object? target, Func<TValue> get, Action<TValue> set, TValue to, double duration, Func<TValue, TValue, float, TValue> lerp) =>
        Add(new ValueTween<TValue>(clock.Time, duration, target, get, set, to, lerp));

    /// <summary>Cancels every running tween of <paramref name="target"/>.</summary>
    public void CancelAll(object target)
    {
        foreach (var t in active)
            if (ReferenceEquals(t.Target, target)) t.Cancel();
    }

    public bool IsTweening(object target)
    {
        foreach (var t in active)
            if (!t.IsFinished && ReferenceEquals(t.Target, target)) return true;
        return false;
    }

    internal void RunPhase(SceneErrors errors)
    {
        completed.Clear();
        // Index loop: completions of earlier frames may have added tweens; new ones made below wait a frame.
        int n = active.Count;
        for (int i = 0; i < n; i++)
        {
            var t = active[i];
            if (t.Advance(t.UsesRealTime ? clock.RealTime : clock.Time)) completed.Add(t);
        }
        active.RemoveAll(static t => t.IsFinished);
        foreach (var t in completed)
        {
            try { t.Complete(); }
            catch (Exception e) { errors.Report(e, "A tween's completion"); }
        }
    }
}
