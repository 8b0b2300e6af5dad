namespace Framelink.Platform.Media.Animations;

/// <summary>The playback of one clip inside an <see cref="Animation"/>: its time and its blend weight.</summary>
public sealed class AnimationState
{
    internal AnimationState(AnimationClip clip) => Clip = clip;

    public AnimationClip Clip { get; }
    public string Name => Clip.Name;

    /// <summary>Seconds since the clip started; keeps counting across loops.</summary>
    public float Time { get; internal set; }

    /// <summary>Blend weight, 0 to 1; moves toward its target during a fade.</summary>
    public float Weight { get; internal set; }

    public bool Enabled { get; internal set; }
    public float Speed { get; set; } = 1f;

    internal float TargetWeight;
    internal float FadeRate;

    /// <summary>Clip time at which to sample: wrapped for loops, held at the end otherwise.</summary>
    internal float SampleTime => Clip.WrapMode == WrapMode.Loop && Clip.Length > 0
        ? Time % Clip.Length
        : Math.Min(Time, Clip.Length);

    /// <summary>Seconds until the clip ends; infinite for loops.</summary>
    internal float Remaining => Clip.WrapMode == WrapMode.Loop ? float.PositiveInfinity : Math.Max(0, Clip.Length - Time);

    internal void FadeTo(float target, float seconds)
    {
        TargetWeight = target;
        FadeRate = seconds <= 0 ? float.PositiveInfinity : Math.Abs(target - Weight) / seconds;
        if (seconds <= 0)
            Weight = target;
    }

    internal void Stop()
    {
        Enabled = false;
        Weight = 0;
        TargetWeight = 0;
        Time = 0;
    }

    public override string ToString() => $"{Name} t={Time:0.###} w={Weight:0.###}{(Enabled ? "" : " (stopped)")}";
}
