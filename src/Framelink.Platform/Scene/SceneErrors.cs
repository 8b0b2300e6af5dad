using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Scene;

/// <summary>
/// Where the frame loop puts an exception thrown by app code (a tick, a start, a control
/// callback, a completion, a posted action): it is logged and kept here, and the frame goes on
/// with the next component, so one faulty handler never stops the app. Tests read
/// <see cref="Recent"/> to see what failed.
/// </summary>
public sealed class SceneErrors
{
    const int Kept = 100;
    readonly Queue<Exception> recent = new();

    public ILogger? Logger { get; set; }

    /// <summary>The latest failures, oldest first (at most 100).</summary>
    public IReadOnlyCollection<Exception> Recent => recent;

    public void Report(Exception e, object? source)
    {
        if (recent.Count == Kept) recent.Dequeue();
        recent.Enqueue(e);
        Logger?.LogError(e, "{Source} failed; the frame goes on", source?.ToString() ?? "app code");
    }

    /// <summary>Runs <paramref name="action"/>, reporting what it throws instead of letting it end the frame.</summary>
    public void Run(Action action, object? source)
    {
        try { action(); }
        catch (Exception e) { Report(e, source); }
    }
}
