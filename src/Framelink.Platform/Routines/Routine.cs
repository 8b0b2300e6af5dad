using System.Collections;
using Framelink.Platform.Scene;

namespace Framelink.Platform.Routines;

/// <summary>
/// A step routine: an iterator resumed by the frame loop after each wait it yields. Yielding
/// another <see cref="IEnumerator"/> runs it to its end first; yielding a <see cref="Routine"/>
/// waits until that routine ends. Ends when its iterator ends, when stopped, or when its owner
/// component is destroyed; the finally blocks of an iterator ended early still run.
/// </summary>
public sealed class Routine
{
    readonly Stack<IEnumerator> stack = new();

    internal Routine(IEnumerator steps, Component? owner)
    {
        stack.Push(steps);
        Owner = owner;
    }

    public Component? Owner { get; }
    public bool IsRunning { get; private set; } = true;

    /// <summary>What the routine waits for now; null: the next frame.</summary>
    internal object? Current { get; private set; }
    internal double WakeTime { get; set; }

    /// <summary>The frame in which the routine last ran; a wait never resumes it in that same frame's routine phase.</summary>
    internal long LastStepFrame { get; set; }

    object? lastStepped;

    /// <summary>The iterator method the routine last stepped into (for frame traces).</summary>
    internal string Describe()
    {
        var t = lastStepped?.GetType();
        if (t is null) return "a routine";
        // An iterator's class is named "<Method>d__N".
        int end = t.Name.IndexOf('>');
        return t.Name.StartsWith('<') && end > 1 ? t.Name[1..end] : t.Name;
    }

    /// <summary>Ends the routine; its pending finally blocks run when the runner lets it go, after the current step.</summary>
    public void Stop() => IsRunning = false;

    /// <summary>
    /// Disposes the iterators still on the stack, innermost first, so the finally blocks of a
    /// routine that was stopped, failed or lost its owner run as C# promises. Called by the runner
    /// once the routine is no longer running (never from inside its own step).
    /// </summary>
    internal void Unwind(SceneErrors errors)
    {
        while (stack.Count > 0)
        {
            if (stack.Pop() is IDisposable d)
            {
                try { d.Dispose(); }
                catch (Exception e) { errors.Report(e, $"The finally block of a routine of {Owner?.ToString() ?? "the scene"}"); }
            }
        }
    }

    /// <summary>Runs steps until the routine yields a wait or ends. A step's exception ends it and is rethrown.</summary>
    internal void Step()
    {
        while (IsRunning)
        {
            if (Owner is { IsDestroyed: true } or { Node.IsDestroyedInHierarchy: true }) { IsRunning = false; return; }
            var top = stack.Peek();
            lastStepped = top;
            bool more;
            try { more = top.MoveNext(); }
            catch
            {
                // The failing iterator has run its own finally blocks; the ones around it run at unwinding.
                stack.Pop();
                IsRunning = false;
                throw;
            }
            if (!more)
            {
                stack.Pop();
                if (stack.Count == 0) { IsRunning = false; return; }
                continue;
            }
            if (top.Current is IEnumerator nested) { stack.Push(nested); continue; }
            Current = top.Current;
            return;
        }
    }
}
