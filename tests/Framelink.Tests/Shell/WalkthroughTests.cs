/*
 * Drives the walkthrough with simulated drags and clicks, stepping the fixture's time by hand to
 * check when panels swap. The steps share one fixture, so each relies on the state the previous
 * one left.
 */
using System.Numerics;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class WalkthroughTests
{
    [Fact]
    public async Task Swipes_turn_the_slides_and_get_started_opens_the_login_panel_under_the_overlay()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9");
        var walk = f.Harness.Get<WalkthroughController>("walktrough");
        Assert.Equal(0, walk.Current);

        f.Harness.Drag("NextSlide", new Vector2(-200, 0));
        Assert.Equal(1, walk.Current);
        Assert.True(f.Shown("Slide1"));
        Assert.False(f.Shown("Slide0"));
        f.Harness.Drag("NextSlide", new Vector2(200, 10));
        Assert.Equal(0, walk.Current);

        f.Harness.Click("OpenLoginPanelClick");
        f.RunSeconds(0.4);
        Assert.True(f.Shown("walktrough"));
        // Brings the total to 0.4 + 0.1 + 1/60, about 0.517 s, so the swap must fall after 0.4 s
        // and no later than one 60 Hz frame past the half second.
        f.RunSeconds(0.1 + 1.0 / 60);
        Assert.False(f.Shown("walktrough"));
        Assert.True(f.Shown("loginPanel"));
        Assert.Equal("", f.Uic.methodName);
        f.RunSeconds(0.5);
        Assert.Equal(0f, f.Uic.Overlay.Color.A, 3);

        f.Harness.Click("OpenWalkthroughClick");
        f.RunSeconds(0.5 + 1.0 / 60);
        Assert.True(f.Shown("walktrough"));
        Assert.False(f.Shown("loginPanel"));
    }
}
