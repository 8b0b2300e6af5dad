/*
 * Drives the main panel with no backend to answer: a tab click must scroll to its page and show
 * that list's placeholder, and the footer button must lead to the camera screen.
 */
using Framelink.Platform.Ui;

namespace Framelink.Tests.Shell;

[Collection(SignInState.Name)]
public sealed class MainPanelShellTests
{
    [Fact]
    public async Task Tab_buttons_page_the_lists_and_the_footer_opens_the_camera()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9");
        f.Uic.preferences.SetString("Email", "me@x.org");
        f.Uic.OpenUI();
        f.RunSeconds(0.2);
        // No backend answers: the active list fails quietly, without its placeholder.
        Assert.False(f.Shown("Placeholder0"));

        f.Harness.Click("SelectTabButton3");
        f.RunSeconds(1.1);
        Assert.Equal(3, f.Harness.Get<ScrollSnap>("MainPanelScrollSnap").CurrentPage);
        Assert.True(f.Shown("Placeholder3"));
        Assert.Equal(6, f.Uic.uiTargetsListMotherParents.Length);
        Assert.All(f.Uic.uiTargetsListMotherParents, p => Assert.Equal(["Column0", "Column1"], p.Children.Select(c => c.Name)));

        f.Harness.Click("OnOpenCameraClick");
        // The tracker is switched on by the click itself, while the panels change only later,
        // within the 0.6 seconds run below.
        Assert.True(f.Uic.ImageTracker!.ActiveSelf);
        f.RunSeconds(0.6);
        Assert.True(f.Shown("cameraPanel"));
        Assert.True(f.Shown("CameraUI"));
        Assert.False(f.Shown("mainPanel"));
    }
}
