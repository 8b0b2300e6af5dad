namespace Framelink.Platform.Tweens;

/// <summary>
/// One property animation, stamped with the clock time it was made. It waits its start delay,
/// then reads the property's current value as its start, writes an interpolated value every
/// frame for its duration, writes the end value exactly and runs its completion. Tweens of the
/// same property do not cancel each other: each writes it every frame.
/// Chain settings fluently: <c>image.ColorTo(white, 0.5f).WithDelay(1).Then(EndOverlay)</c>.
/// </summary>
public abstract class Tween
{
    Action? completion;
    bool begun;

    protected Tween(double createdAt, double duration, object? target)
    {
        CreatedAt = createdAt;
        Duration = Math.Max(0, duration);
        Target = target;
    }

    /// <summary>Clock time (app time, or real time for <see cref="Realtime"/> tweens) at creation.</summary>
    public double CreatedAt { get; private set; }
    public double Delay { get; private set; }
    public double Duration { get; }
    public object? Target { get; }
    public bool UsesRealTime { get; private set; }
    public bool IsFinished { get; private set; }
    public Func<float, float> Easing { get; private set; } = Ease.Linear;

    /// <summary>Clock time at which the value starts to change.</summary>
    public double StartsAt => CreatedAt + Delay;
    public double EndsAt => StartsAt + Duration;

    public Tween WithDelay(double seconds) { Delay = Math.Max(0, seconds); return this; }
    public Tween WithEase(Func<float, float> ease) { Easing = ease; return this; }
    public Tween Then(Action onComplete) { completion += onComplete; return this; }

    /// <summary>Runs on real seconds instead of app time (unaffected by the time scale).</summary>
    public Tween Realtime(double realNow) { UsesRealTime = true; CreatedAt = realNow; return this; }

    /// <summary>Stops without writing the end value or running the completion.</summary>
    public void Cancel() => IsFinished = true;

    /// <summary>Advances to <paramref name="now"/>; returns true when it completed in this call.</summary>
    internal bool Advance(double now)
    {
        if (IsFinished || now + 1e-6 < StartsAt) return false;
        if (!begun) { begun = true; Begin(); }
        double elapsed = now - StartsAt;
        if (elapsed < 1e-6) elapsed = 0;
        float t = Duration <= 0 ? 1f : (float)Math.Clamp(elapsed / Duration, 0, 1);
        if (now + 1e-6 >= EndsAt) t = 1f;
        Apply(t >= 1f ? 1f : Easing(t));
        if (t < 1f) return false;
        IsFinished = true;
        return true;
    }

    internal void Complete() => completion?.Invoke();

    /// <summary>Reads the start value from the property.</summary>
    protected abstract void Begin();

    /// <summary>Writes the value at eased progress <paramref name="t"/> (1 writes the end value exactly).</summary>
    protected abstract void Apply(float t);
}
