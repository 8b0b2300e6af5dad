using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Scene;

/// <summary>
/// Where the frame loop puts an exception thrown by app code (a tick, a start, a control
/// callback, a completion, a posted action): it is logged and kept here, and the frame goes on
/// with the next component, so one faulty handler never stops the app. Tests read
/// <see cref="Recent"/> to see what failed. A failure that repeats every frame is logged once
/// every five seconds with how often it happened meanwhile, so the log stays readable.
/// </summary>
public sealed class SceneErrors
{
    const int Kept = 100;
    static readonly TimeSpan RepeatQuiet = TimeSpan.FromSeconds(5);
    readonly Queue<Exception> recent = new();
    readonly Dictionary<string, (DateTime LoggedAt, int Skipped)> repeats = new();

    public ILogger? Logger { get; set; }

    /// <summary>The latest failures, oldest first (at most 100).</summary>
    public IReadOnlyCollection<Exception> Recent => recent;

    public void Report(Exception e, object? source)
    {
        if (recent.Count == Kept) recent.Dequeue();
        recent.Enqueue(e);
        string what = source?.ToString() ?? "app code";
        if (Logger is null) return;
        string key = what + "|" + e.GetType().FullName + "|" + e.Message;
        var now = DateTime.UtcNow;
        if (repeats.TryGetValue(key, out var seen) && now - seen.LoggedAt < RepeatQuiet)
        {
            repeats[key] = (seen.LoggedAt, seen.Skipped + 1);
            return;
        }
        if (repeats.Count > Kept) repeats.Clear();
        repeats[key] = (now, 0);
        if (seen.Skipped > 0)
            Logger.LogError(e, "{Source} failed; the frame goes on (it failed {Count} more times since it was last logged)", what, seen.Skipped);
        else
            Logger.LogError(e, "{Source} failed; the frame goes on", what);
    }

    /// <summary>Runs <paramref name="action"/>, reporting what it throws instead of letting it end the frame.</summary>
    public void Run(Action action, object? source)
    {
        try { action(); }
        catch (Exception e) { Report(e, source); }
    }
}
