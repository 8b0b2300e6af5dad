using Framelink.Platform.Hosting.Software;

namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class ScreenshotTests
{
    [Fact]
    public async Task Walkthrough_renders()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9");
        using var renderer = new SoftwareRenderer();
        f.Host.Renderer = renderer;
        f.Host.Step(3);
        var dir = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");
        if (dir is not null) renderer.SavePng(Path.Combine(dir, "walkthrough.png"));
        Assert.True(f.Shown("walktrough"));
    }
}
