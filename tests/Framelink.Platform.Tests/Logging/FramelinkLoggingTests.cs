/*
 * Exercises the log sinks end to end: masking of secrets, when lines reach the file, failures
 * inside frames, and rotation by size. Tests write through a factory or provider on a temporary
 * folder and then read the file as text. Where the logger is still open, reading goes through
 * ReadShared, which tolerates the open writer. Console.Out is replaced in one test and must be put
 * back, since other tests share it.
 */
using Framelink.Platform.Hosting;
using Framelink.Platform.Logging;
using Framelink.Platform.Scene;
using Framelink.Platform.Tests.Storage;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Tests.Logging;

// Captures Console.Out, which is process-wide.
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class FramelinkLoggingTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    private string LogFile => temp.Combine(FramelinkLogging.LogFileName);

    [Fact]
    public void A_token_reaches_neither_the_console_nor_the_file()
    {
        var console = new StringWriter();
        var original = Console.Out;
        // Replaced before the factory exists, so the capture works whether the console sink takes
        // Console.Out at creation or at each write.
        Console.SetOut(console);
        try
        {
            // The inner block disposes the factory before the sinks are read, so anything still
            // buffered has been written by then.
            using (var factory = FramelinkLogging.Create(temp.Path))
            {
                var logger = factory.CreateLogger("Backend");
                // Secrets arrive by three routes: a JSON argument, a header in the message and an
                // exception's text. Every sample token contains SECRET, so one search covers them
                // all.
                logger.LogInformation("Token answer {Answer}", "{\"access_token\":\"AT-SECRET-1\",\"refresh_token\":\"RT-SECRET-2\"}");
                logger.LogInformation("Request headers: Authorization: Bearer AT-SECRET-3");
                logger.LogError(new HttpRequestException("refresh failed for refresh_token=RT-SECRET-4"), "Sign-in renewal failed");
            }
        }
        finally
        {
            Console.SetOut(original);
        }

        var sinks = new Dictionary<string, string> { ["console"] = console.ToString(), ["file"] = File.ReadAllText(LogFile) };
        foreach (var (sink, text) in sinks)
        {
            Assert.DoesNotContain("SECRET", text);
            Assert.Contains("Token answer", text);
            Assert.Contains("Bearer ***", text);
            Assert.Contains("Sign-in renewal failed", text);
            Assert.Contains("refresh_token=***", text);
        }
    }

    [Fact]
    public void Warnings_reach_the_file_at_once_and_the_rest_on_dispose()
    {
        var factory = FramelinkLogging.Create(temp.Path, console: false);
        var logger = factory.CreateLogger("Store");
        logger.LogInformation("first info line");
        logger.LogWarning("a warning line");

        // Read while the factory is still open, so these lines cannot owe their presence to the
        // flush on dispose.
        var beforeDispose = ReadShared(LogFile);
        factory.Dispose();

        Assert.Contains("a warning line", beforeDispose);
        Assert.Contains("first info line", beforeDispose);
        // Logging after dispose must neither throw nor add a line, hence the count of two below.
        logger.LogInformation("after dispose");
        var lines = File.ReadAllLines(LogFile);
        Assert.Equal(2, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} warn Store: a warning line$", lines[1]);
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(LogFile));
    }

    [Fact]
    public void Each_line_is_in_the_file_as_soon_as_it_is_logged()
    {
        using var factory = FramelinkLogging.Create(temp.Path, console: false);
        factory.CreateLogger("App").LogInformation("an info line alone");
        Assert.Contains("an info line alone", ReadShared(LogFile));
    }

    sealed class ThrowsInFrame : Component
    {
        protected internal override void OnUpdate() => throw new InvalidOperationException("the frame broke here");
    }

    [Fact]
    public void A_frame_that_throws_is_in_the_log_file_with_its_stack_while_the_app_runs_on()
    {
        using var factory = FramelinkLogging.Create(temp.Path, console: false);
        var host = new HeadlessHost();
        host.Scene.Errors.Logger = factory.CreateLogger("Scene");
        // The component throws in every frame; the scene catches it and reports to the logger set
        // above, so Step returns normally.
        host.Scene.CreateNode("broken").AddComponent(new ThrowsInFrame());

        host.Step(3);

        var text = ReadShared(LogFile);
        Assert.Contains("the frame broke here", text);
        // Reflection writes a nested type as Outer+Inner, while a stack trace prints Outer.Inner.
        Assert.Contains($"at {typeof(ThrowsInFrame).FullName!.Replace('+', '.')}.OnUpdate", text);
        // Repeats within a few seconds are counted, not written each frame.
        Assert.Single(text.Split('\n'), l => l.Contains(" fail Scene: "));
    }

    private static string ReadShared(string path)
    {
        // FileShare.ReadWrite is needed because the logger holds the file open for writing; a
        // share mode that forbids writers would make the open fail on Windows.
        using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(stream).ReadToEnd();
    }

    [Fact]
    public void A_file_grown_past_its_limit_is_kept_as_dot_1_and_a_new_one_started()
    {
        File.WriteAllText(LogFile, new string('x', 2000));

        // The 2000 bytes already there exceed the limit of 1000, so the old content moves to ".1"
        // whole and the new line lands in a fresh file.
        using (var provider = new FileLoggerProvider(LogFile, rotateAtBytes: 1000))
            provider.CreateLogger("App").LogInformation("fresh");

        Assert.Equal(2000, new FileInfo(LogFile + ".1").Length);
        Assert.EndsWith("info App: fresh", File.ReadAllText(LogFile).TrimEnd());
    }
}
