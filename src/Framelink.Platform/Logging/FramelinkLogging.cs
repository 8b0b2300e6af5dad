using Framelink.Platform.Storage;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Console;

namespace Framelink.Platform.Logging;

/// <summary>The app's logger factory: console and <c>framelink.log</c> in the logs folder, both redacted.</summary>
public static class FramelinkLogging
{
    public const string LogFileName = "framelink.log";

    /// <summary>
    /// Builds the factory. Disposing it flushes and closes both sinks; until then file lines
    /// are buffered. <paramref name="console"/> false leaves only the file (tools that print
    /// their own output).
    /// </summary>
    public static ILoggerFactory Create(string logsFolder, LogLevel minLevel = LogLevel.Information, bool console = true)
    {
        AppDirectories.CreatePrivateFolder(logsFolder);
        var path = Path.Combine(logsFolder, LogFileName);
        return LoggerFactory.Create(builder =>
        {
            builder.SetMinimumLevel(minLevel);
            // The embedded web server logs every request at Information; only its warnings matter here.
            builder.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
            builder.AddFilter("Microsoft.Hosting", LogLevel.Warning);
            // Made by the container (not AddProvider of an instance) so that disposing the
            // factory disposes, and so flushes, the file.
            builder.Services.AddSingleton<ILoggerProvider>(_ => new FileLoggerProvider(path, minLevel));
            if (console)
            {
                builder.AddConsole(o => o.FormatterName = RedactingConsoleFormatter.FormatterName);
                builder.AddConsoleFormatter<RedactingConsoleFormatter, ConsoleFormatterOptions>();
            }
        });
    }
}
