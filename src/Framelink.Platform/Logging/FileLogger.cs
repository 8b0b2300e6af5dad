/*
 * Turns each entry of one category into a redacted line and passes it to the provider, whose lock
 * and file the loggers share.
 */
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Logging;

internal sealed class FileLogger(FileLoggerProvider provider, string category) : ILogger
{
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => provider.IsEnabled(logLevel);

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
        Func<TState, Exception?, string> formatter)
    {
        // Callers may log without asking IsEnabled first, so filtered entries stop here before any
        // formatting.
        if (!IsEnabled(logLevel))
            return;
        var message = formatter(state, exception) ?? "";
        provider.WriteLine(logLevel, LogLine.Format(DateTimeOffset.Now, logLevel, category, message, exception));
    }
}
