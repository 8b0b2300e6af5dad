/*
 * Joins time, level, category and message into one line, puts any exception below it, and redacts
 * the result last.
 */
using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Logging;

/// <summary>The one place that turns a log entry into text; both sinks use it, redacted.</summary>
internal static class LogLine
{
    public static string Format(DateTimeOffset time, LogLevel level, string category, string message, Exception? exception)
    {
        var sb = new StringBuilder(64 + message.Length);
        sb.Append(time.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture))
            .Append(' ').Append(ShortName(level))
            .Append(' ').Append(category)
            .Append(": ").Append(message);
        // The exception's full text follows on new lines, so one entry can span several.
        if (exception is not null)
            sb.AppendLine().Append(exception);
        // Redacting the joined text, not just the message, also masks secrets in the exception.
        return Redactor.Redact(sb.ToString());
    }

    /// <summary>
    /// Four letters each, so categories start in the same column.
    /// </summary>
    private static string ShortName(LogLevel level) => level switch
    {
        LogLevel.Trace => "trce",
        LogLevel.Debug => "dbug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "fail",
        LogLevel.Critical => "crit",
        _ => "none",
    };
}
