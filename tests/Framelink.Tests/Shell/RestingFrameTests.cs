/*
 * Builds the app in a headless host, opens the main panel, lets its animations finish and then
 * counts the bytes allocated over 300 further frames.
 */
using Framelink.Platform.Hosting;
using Framelink.Settings;

namespace Framelink.Tests.Shell;

/// <summary>The whole app at rest makes no garbage: frames that change nothing allocate nothing.</summary>
[Collection(SignInState.Name)]
public sealed class RestingFrameTests : IAsyncDisposable
{
    readonly string storage = Directory.CreateTempSubdirectory("framelink-rest-").FullName;
    readonly HeadlessHost host = new(540, 960);
    readonly FramelinkApp app;

    public RestingFrameTests() => app = FramelinkApp.Build(host.Scene, new FramelinkSettings { ApiHost = "http://127.0.0.1:1", StorageRoot = storage });

    public async ValueTask DisposeAsync()
    {
        await app.DisposeAsync();
        // A file still held open must not fail the test, so the folder is left behind in that
        // case.
        try { Directory.Delete(storage, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void The_main_panel_at_rest_allocates_nothing_per_frame()
    {
        const string screen = "main panel";
        host.Step();
        app.Controller.OpenUI();
        host.RunSeconds(3); // transitions and first draws done
        // The counter covers this thread only, which is the one that steps the host, so background
        // work does not disturb the result.
        var before = GC.GetAllocatedBytesForCurrentThread();
        host.Step(300);
        // The difference is taken before the assertion message is built, since formatting that
        // string allocates too.
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated == 0, $"{screen}: {allocated} bytes in 300 frames ({allocated / 300.0:0.#} a frame)");
    }
}
