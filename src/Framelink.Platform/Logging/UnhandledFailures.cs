using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Logging;

/// <summary>
/// Writes a failure that nothing caught to the log before the process ends: an exception on any
/// thread (the runtime then ends the process), and a faulted task nobody awaited (logged, the app
/// goes on). The log file writes each line through, so the entry is on disk when the process goes.
/// </summary>
public static class UnhandledFailures
{
    /// <summary>The exit code of a run that ended with an unhandled failure.</summary>
    public const int ExitCode = 70;

    static ILogger? logger;

    /// <summary>Starts logging unhandled failures to <paramref name="log"/> (a later call replaces the logger).</summary>
    public static void LogTo(ILogger log)
    {
        bool first = logger is null;
        logger = log;
        if (!first) return;
        AppDomain.CurrentDomain.UnhandledException += (_, e) =>
            logger?.LogCritical(e.ExceptionObject as Exception, "Unhandled failure on thread '{Thread}'; the app ends",
                Thread.CurrentThread.Name ?? Environment.CurrentManagedThreadId.ToString());
        TaskScheduler.UnobservedTaskException += (_, e) =>
        {
            logger?.LogError(e.Exception, "A background task failed and nothing awaited it");
            e.SetObserved();
        };
    }

    /// <summary>Logs a failure the main thread caught at its top, returning <see cref="ExitCode"/>.</summary>
    public static int Report(Exception e)
    {
        logger?.LogCritical(e, "Unhandled failure; the app ends");
        Console.Error.WriteLine($"Framelink stopped after an unexpected failure: {e.Message}");
        return ExitCode;
    }
}
