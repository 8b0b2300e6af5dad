using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Logging;

/// <summary>
/// Appends redacted log lines to one file (user-only, 0600 on Unix). Each line reaches the file
/// as it is written, so a process that dies keeps every line before its end and the file can
/// be followed while the app runs. Loggers of every category share the file.
/// A file that has grown past <c>rotateAtBytes</c> by the time the provider opens it is kept as
/// <c>name.1</c> (replacing the older one) and a new file is started.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    private readonly object _gate = new();
    private readonly StreamWriter _writer;
    private readonly LogLevel _minLevel;
    private bool _disposed;

    public const long DefaultRotateAtBytes = 4 * 1024 * 1024;

    public FileLoggerProvider(string path, LogLevel minLevel = LogLevel.Information, long rotateAtBytes = DefaultRotateAtBytes)
    {
        Path = path;
        _minLevel = minLevel;
        if (File.Exists(path) && new FileInfo(path).Length > rotateAtBytes)
            File.Move(path, path + ".1", overwrite: true);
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
