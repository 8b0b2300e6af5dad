using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Tests.Media;

/// <summary>Keeps formatted log lines so a test can check that a failure was logged.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly List<string> _lines = new();
    private readonly List<(string? Name, ThreadPriority Priority)> _threads = new();

    /// <summary>The thread each line was logged on, by name and priority.</summary>
    public IReadOnlyList<(string? Name, ThreadPriority Priority)> Threads { get { lock (_lines) return _threads.ToArray(); } }

    public IReadOnlyList<string> Lines { get { lock (_lines) return _lines.ToArray(); } }

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_lines)
        {
            _lines.Add($"{logLevel}: {formatter(state, exception)}");
            _threads.Add((Thread.CurrentThread.Name, Thread.CurrentThread.Priority));
        }
    }
}
