/*
 * Animates a value through delegates: Tween.Advance calls Begin once after the delay, then Apply
 * with eased progress.
 */
namespace Framelink.Platform.Tweens;

/// <summary>A tween of any value type with a getter, a setter and an interpolation.</summary>
public sealed class ValueTween<T> : Tween
{
    readonly Func<T> get;
    readonly Action<T> set;
    readonly Func<T, T, float, T> lerp;
    readonly T to;
    /// <summary>
    /// Stays at default until Begin reads the property.
    /// </summary>
    T from = default!;

    public ValueTween(double createdAt, double duration, object? target, Func<T> get, Action<T> set, T to, Func<T, T, float, T> lerp)
        : base(createdAt, duration, target)
    {
        this.get = get;
        this.set = set;
        this.to = to;
        this.lerp = lerp;
    }

    public T From => from;
    public T To => to;

    protected override void Begin() => from = get();

    /// <summary>
    /// Skipping lerp avoids rounding at the end; an easing result above 1 also writes the end
    /// value.
    /// </summary>
    protected override void Apply(float t) => set(t >= 1f ? to : lerp(from, to, t));
}
