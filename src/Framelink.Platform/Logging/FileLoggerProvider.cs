using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Logging;

/// <summary>
/// Appends redacted log lines to one file (user-only, 0600 on Unix). Lines are buffered and
/// reach the disk when the buffer fills, on a warning or worse (so the lines before a failure are
/// kept if the process dies next), and on dispose. Loggers of every category share the file.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly LogLevel _minLevel;
    private bool _disposed;

    public FileLoggerProvider(string path, LogLevel minLevel = LogLevel.Information)
    {
        Path = path;
        _minLevel = minLevel;
        var options = new FileStreamOptions
        {
            Mode = FileMode.Append,
            Access = FileAccess.Write,
            Share = FileShare.ReadWrite,
            BufferSize = 0,
        };
        if (!OperatingSystem.IsWindows())
            options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        _writer = new StreamWriter(new FileStream(path, options), bufferSize: 32 * 1024) { AutoFlush = false };
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= _minLevel;

    internal void WriteLine(LogLevel level, string line)
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _writer.WriteLine(line);
            if (level >= LogLevel.Warning)
                _writer.Flush();
        }
    }

    public void Flush()
    {
        lock (_gate)
        {
            if (!_disposed)
                _writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            if (_disposed)
                return;
            _disposed = true;
            _writer.Dispose();
        }
    }
}
