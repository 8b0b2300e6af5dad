/*
 * Checks the background file writer's contract: the outcome, good or bad, goes to a callback, and
 * the returned task ends without throwing. The time limits keep a lost completion from hanging the
 * run.
 */
using Framelink.Platform.Storage;

namespace Framelink.Platform.Tests.Storage;

public sealed class AsyncFileWriterTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    [Fact]
    public async Task Writes_the_bytes_over_an_old_file_and_reports_success_on_a_worker_thread()
    {
        var path = temp.Combine("picture.jpg");
        // The old file is longer than the new content, 100,000 bytes against 3,000, so a write
        // that did not cut it would leave a tail behind.
        File.WriteAllBytes(path, new byte[100_000]);
        var bytes = new byte[3000];
        new Random(7).NextBytes(bytes);
        AsyncWriteResult? result = null;
        var onPool = false;

        // The result is read right after the await, so the callback must have run by the time the
        // task completes.
        await new AsyncFileWriter().Write(path, bytes, r =>
        {
            result = r;
            onPool = Thread.CurrentThread.IsThreadPoolThread;
        }).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotNull(result);
        Assert.True(result.Succeeded);
        Assert.Equal(path, result.Path);
        // The app's main thread is never a pool thread, so this is the worker-thread contract.
        Assert.True(onPool);
        Assert.Equal(bytes, File.ReadAllBytes(path));
    }

    [Fact]
    public async Task A_failed_write_is_reported_to_the_callback_not_thrown()
    {
        var path = temp.Combine("no-such-folder", "picture.jpg");
        AsyncWriteResult? result = null;

        await new AsyncFileWriter().Write(path, new byte[10], r => result = r).WaitAsync(TimeSpan.FromSeconds(10));

        Assert.NotNull(result);
        Assert.False(result.Succeeded);
        // IsType wants this exact exception, not a wrapper or a base type.
        Assert.IsType<DirectoryNotFoundException>(result.Error);
    }
}
