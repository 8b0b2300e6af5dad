namespace Framelink.Platform.Routines;

/// <summary>A value a routine yields to say what it waits for. Yielding null waits for the next frame.</summary>
public abstract class Wait
{
    /// <summary>Resumes after drawing, in the same frame (screen read-back sees the finished frame there).</summary>
    public static readonly Wait EndOfFrame = new EndOfFrameWait();

    /// <summary>Resumes in the routine phase of the next frame (the same as yielding null).</summary>
    public static readonly Wait NextFrame = new NextFrameWait();

    /// <summary>App-clock seconds (scaled by the time scale).</summary>
    public static Wait Seconds(double seconds) => new SecondsWait(seconds, real: false);

    /// <summary>Real seconds, not scaled.</summary>
    public static Wait RealSeconds(double seconds) => new SecondsWait(seconds, real: true);

    /// <summary>Resumes in the first routine phase in which the condition holds (tested each frame).</summary>
    public static Wait Until(Func<bool> condition) => new ConditionWait(condition);

    /// <summary>Resumes in the first routine phase after the task finished (in any state).</summary>
    public static Wait ForTask(Task task) => new ConditionWait(() => task.IsCompleted);
}

internal sealed class EndOfFrameWait : Wait { }

internal sealed class NextFrameWait : Wait { }

internal sealed class SecondsWait(double seconds, bool real) : Wait
{
    public double Duration { get; } = seconds;
    public bool Real { get; } = real;
}

internal sealed class ConditionWait(Func<bool> condition) : Wait
{
    public Func<bool> Condition { get; } = condition;
}
