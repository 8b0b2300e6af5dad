/*
 * Drives the main panel by clicks on the manual clock: a tab click must swap the visible page, and
 * the footer button must lead to the camera.
 */
namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class MainPanelShellTests
{
    [Fact]
    public async Task Tabs_show_their_page_with_its_placeholder_and_the_footer_opens_the_camera()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9");
        f.Uic.preferences.SetString("Email", "me@x.org");
        f.Uic.OpenUI();
        f.Host.Step();
        Assert.True(f.Shown("Placeholder0"));
        Assert.False(f.Shown("Page3"));

        f.Harness.Click("SelectTabButton3");
        f.RunSeconds(0.4);
        Assert.True(f.Shown("Placeholder3"));
        Assert.False(f.Shown("Page0"));
        Assert.Equal(6, f.Uic.uiTargetsListMotherParents.Length);
        Assert.All(f.Uic.uiTargetsListMotherParents, p => Assert.Equal(["Column0", "Column1"], p.Children.Select(c => c.Name)));

        f.Harness.Click("OnOpenCameraClick");
        // The tracker is active straight after the click, while the panels swap only when the
        // overlay's fade-in ends, hence the 0.6 s run before they are checked.
        Assert.True(f.Uic.ImageTracker!.ActiveSelf);
        f.RunSeconds(0.6);
        Assert.True(f.Shown("cameraPanel"));
        Assert.True(f.Shown("CameraUI"));
        Assert.False(f.Shown("mainPanel"));
    }
}
