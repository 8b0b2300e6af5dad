using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Storage;

/// <summary>
/// Writes bytes to a file in the background. The file is created or truncated and written in
/// place (not atomically: a reader may see it grow). The completion callback runs on a worker
/// thread, never the main thread, so it should only set plain flags that the main thread polls.
/// </summary>
public sealed class AsyncFileWriter
{
    private readonly ILogger logger;

    public AsyncFileWriter(ILogger? logger = null) => this.logger = logger ?? NullLogger.Instance;

    /// <summary>
    /// Starts writing <paramref name="bytes"/> to <paramref name="path"/> and returns at once.
    /// <paramref name="onCompleted"/> is called exactly once, on a worker thread, after the file
    /// is closed, with the failure if there was one (the caller decides whether to report it).
    /// The bytes are not copied: leave them unchanged until the callback. The returned task
    /// completes after the callback has returned.
    /// </summary>
    public Task Write(string path, ReadOnlyMemory<byte> bytes, Action<AsyncWriteResult> onCompleted)
    {
        ArgumentNullException.ThrowIfNull(path);
        ArgumentNullException.ThrowIfNull(onCompleted);
        return BackgroundWork.Wait("File write", async () =>
        {
            Exception? error = null;
            try
            {
                await using var stream = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.Read,
                    bufferSize: 1, FileOptions.Asynchronous);
                await stream.WriteAsync(bytes).ConfigureAwait(false);
                await stream.FlushAsync().ConfigureAwait(false);
            }
            catch (Exception e)
            {
                error = e;
            }
            try
            {
                onCompleted(new AsyncWriteResult(path, error));
            }
            catch (Exception e)
            {
                // Nothing above a pool thread would see this; say it rather than lose it.
                this.logger.LogError(e, "Completion callback of the write to {Path} failed", path);
            }
        });
    }
}
