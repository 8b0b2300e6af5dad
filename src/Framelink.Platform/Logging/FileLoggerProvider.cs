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
    private readonly object gate = new();
    private readonly StreamWriter writer;
    private readonly LogLevel minLevel;
    private bool disposed;

    public const long DefaultRotateAtBytes = 4 * 1024 * 1024;

    public FileLoggerProvider(string path, LogLevel minLevel = LogLevel.Information, long rotateAtBytes = DefaultRotateAtBytes)
    {
        Path = path;
        this.minLevel = minLevel;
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
        writer = new StreamWriter(new FileStream(path, options), bufferSize: 32 * 1024) { AutoFlush = false };
    }

    public string Path { get; }

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    internal bool IsEnabled(LogLevel level) => level != LogLevel.None && level >= this.minLevel;

    internal void WriteLine(LogLevel level, string line)
    {
        lock (gate)
        {
            if (disposed)
                return;
            writer.WriteLine(line);
            writer.Flush();
        }
    }

    public void Flush()
    {
        lock (gate)
        {
            if (!disposed)
                writer.Flush();
        }
    }

    public void Dispose()
    {
        lock (gate)
        {
            if (disposed)
                return;
            disposed = true;
            writer.Dispose();
        }
    }
}
