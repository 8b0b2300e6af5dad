/*
 * Writes console entries through LogLine, which gives them the file's layout and masking; scopes
 * are ignored.
 */
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;
using Microsoft.Extensions.Logging.Console;

namespace Framelink.Platform.Logging;

/// <summary>Console lines in the same shape as the file's, passed through <see cref="Redactor"/>.</summary>
internal sealed class RedactingConsoleFormatter : ConsoleFormatter
{
    public const string FormatterName = "framelink-redacted";

    /// <summary>
    /// The console logger picks its formatter by this name, so the FormatterName option must match
    /// it.
    /// </summary>
    public RedactingConsoleFormatter() : base(FormatterName) { }

    public override void Write<TState>(in LogEntry<TState> logEntry, IExternalScopeProvider? scopeProvider, TextWriter textWriter)
    {
        // A null message becomes empty because LogLine reads its length.
        var message = logEntry.Formatter(logEntry.State, logEntry.Exception) ?? "";
        textWriter.WriteLine(LogLine.Format(DateTimeOffset.Now, logEntry.LogLevel, logEntry.Category, message, logEntry.Exception));
    }
}
