using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Framelink.Tests.Support;

/// <summary>One line as logged: its level, formatted message and exception, and the thread it was logged on.</summary>
public sealed record LogEntry(LogLevel Level, string Message, Exception? Exception, string? ThreadName, ThreadPriority ThreadPriority);

/// <summary>
/// Keeps every log line in memory, for tests that check what was logged: as a logger of its own,
/// or as the provider of every category of a factory (<see cref="Factory"/>).
/// </summary>
public sealed class ListLogger : ILogger, ILoggerProvider
{
    readonly ConcurrentQueue<LogEntry> entries = new();

    public IReadOnlyList<LogEntry> Entries => entries.ToArray();

    /// <summary>Each line as "Level: message", with the exception after it when one was logged.</summary>
    public IReadOnlyList<string> Lines => entries.Select(e => $"{e.Level}: {e.Message}" + (e.Exception is null ? "" : " " + e.Exception)).ToArray();

    /// <summary>The thread each line was logged on, by name and priority.</summary>
    public IReadOnlyList<(string? Name, ThreadPriority Priority)> Threads => entries.Select(e => (e.ThreadName, e.ThreadPriority)).ToArray();

    public ILoggerFactory Factory() => LoggerFactory.Create(b => b.AddProvider(this).SetMinimumLevel(LogLevel.Trace));

    public ILogger CreateLogger(string categoryName) => this;

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
        entries.Enqueue(new LogEntry(logLevel, formatter(state, exception), exception, Thread.CurrentThread.Name, Thread.CurrentThread.Priority));

    void IDisposable.Dispose() { }
}
