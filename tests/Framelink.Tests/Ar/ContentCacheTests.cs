/*
 * Tests how ContentCache.Trim brings a download folder under a byte limit, using files whose sizes
 * and ages are set by hand.
 */
using Framelink.Ar;

namespace Framelink.Tests.Ar;

public sealed class ContentCacheTests : IDisposable
{
    readonly string folder = Directory.CreateTempSubdirectory("framelink-cache-").FullName;

    public void Dispose() => Directory.Delete(folder, recursive: true);

    string Write(string name, int kilobytes, int minutesAgo)
    {
        var path = Path.Combine(folder, name);
        File.WriteAllBytes(path, new byte[kilobytes * 1024]);
        // The age is set after writing, because writing the file would stamp it with the current
        // time.
        File.SetLastWriteTimeUtc(path, DateTime.UtcNow.AddMinutes(-minutesAgo));
        return path;
    }

    [Fact]
    public void The_oldest_downloads_go_first_never_the_content_on_show_and_partial_files_are_cleared()
    {
        var oldest = Write("a.mp4", 300, 30);
        var onShow = Write("b.gif", 300, 20);
        var older = Write("c.jpg", 300, 10);
        var newest = Write("d.zip", 300, 1);
        var partial = Write("e.mp4.part", 100, 5);

        // The four whole files hold 1200 KB against a limit of 700. Removing a.mp4 leaves 900,
        // b.gif is passed over as on show, and removing c.jpg leaves 600, so d.zip stays. The null
        // and empty entries check that unset paths are accepted.
        ContentCache.Trim(folder, 700 * 1024, [onShow, null, ""]);

        Assert.False(File.Exists(oldest));
        Assert.True(File.Exists(onShow));
        Assert.False(File.Exists(older));
        Assert.True(File.Exists(newest));
        Assert.False(File.Exists(partial));
    }

    [Fact]
    public void Within_the_limit_nothing_is_removed()
    {
        var files = new[] { Write("a.mp4", 10, 3), Write("b.gif", 10, 2) };
        ContentCache.Trim(folder, 1024 * 1024, []);
        Assert.All(files, f => Assert.True(File.Exists(f)));
    }
}
