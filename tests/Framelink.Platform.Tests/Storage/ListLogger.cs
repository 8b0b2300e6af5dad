/*
 * Collects log entries in a list that doubles as its own lock, so code under test may log from
 * several threads.
 */
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Tests.Storage;

/// <summary>Keeps formatted log lines in memory, for tests that check what was logged.</summary>
public sealed class ListLogger : ILogger
{
    private readonly List<(LogLevel Level, string Message)> _entries = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Entries
    {
        // Returns a copy, so a caller can enumerate it while another thread is still logging.
        get { lock (_entries) return _entries.ToList(); }
    }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_entries)
            _entries.Add((logLevel, formatter(state, exception)));
    }
}
