/*
 * Serves as provider and logger at once, so every category writes to one in-memory queue; Factory
 * registers this same instance down to Trace level, and a test reads Lines afterwards.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Framelink.Tests.Shell;

/// <summary>Keeps every formatted log line (with its exception), to check what reaches the log.</summary>
public sealed class CapturingLogger : ILoggerProvider, ILogger
{
    readonly ConcurrentQueue<string> lines = new();

    public IReadOnlyCollection<string> Lines => lines;

    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Trace));

    public ILogger CreateLogger(string categoryName) => this;
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    /// <summary>
    /// The exception's full text follows the message after a space; without one, nothing is
    /// appended.
    /// </summary>
    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        lines.Enqueue(formatter(state, exception) + (exception is null ? "" : " " + exception));

    public void Dispose() { }
}
