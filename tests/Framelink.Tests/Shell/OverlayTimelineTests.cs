/*
 * Follows the full-screen overlay through its cycle: an optional delay, a half-second fade to
 * white, the named action, then a half-second fade out. BeginOverlay stores the action's name in
 * methodName, and the click handlers and error forms start such transitions. The tests start one,
 * advance app time, and check which panels are shown and whether the overlay catches input. Other
 * tests cover the loading popup, the camera buttons and the email field, which animate on the same
 * clock.
 */
using System.Numerics;
using Framelink.Shell;

namespace Framelink.Tests.Shell;

/// <summary>The overlay transition, its action table and the popups, on the manual clock (no backend is reached).</summary>
[Collection(SignInState.Name)]
public sealed class OverlayTimelineTests : IAsyncLifetime
{
    ShellFixture f = null!;
    /// <summary>
    /// Many waits add one frame to a duration, so that rounding in the summed clock cannot leave
    /// the animation a step short of its end.
    /// </summary>
    const double Frame = 1.0 / 60;

    public Task InitializeAsync()
    {
        // xUnit makes a new instance of the class for each test, so each one gets a fresh app and
        // its own storage folder.
        f = new ShellFixture("http://127.0.0.1:9");
        return Task.CompletedTask;
    }

    public async Task DisposeAsync() => await f.DisposeAsync();

    UiController Uic => f.Uic;

    /// <summary>Steps until the condition holds; returns the app time it first held, relative to <paramref name="from"/>.</summary>
    double TimeUntil(Func<bool> condition, double from, double max = 5)
    {
        Assert.True(f.RunUntil(condition, max), "the condition never held");
        return f.Now - from;
    }

    [Fact]
    public void OpenError_shows_the_popup_after_one_and_a_half_seconds_as_the_loading_popup_goes()
    {
        Uic.ShowLoadingPopup(LoadingStyle.Dimmed);
        f.Host.Step();
        Uic.errorText.Text = "Boom";
        double t0 = f.Now;
        Uic.OpenError();
        Assert.True(Uic.Overlay.RaycastTarget);

        // Stops one frame before the popup is due. The limit is 1.5 s less one and a half frames,
        // or 1.475 s, and the first frame past it is the 89th, at about 1.483 s. The half frame
        // absorbs rounding.
        f.RunUntil(() => f.Now - t0 >= 1.5 - Frame / 2 - Frame, 3);
        Assert.False(f.Shown("errorPopup"));
        Assert.True(f.Shown("loadingPopup"));

        double shownAfter = TimeUntil(() => f.Shown("errorPopup"), t0);
        Assert.Equal(1.5, shownAfter, 3);
        Assert.False(f.Shown("loadingPopup"));
        Assert.Equal("Boom", f.Harness.TextOf("errorText"));
        // Input is released as soon as the popup appears, while the overlay has yet to fade out,
        // so the popup can be clicked at once.
        Assert.False(Uic.Overlay.RaycastTarget);
    }

    [Fact]
    public void EndOverlay_hides_the_loading_popup_even_when_the_action_does_not()
    {
        Uic.ShowLoadingPopup(LoadingStyle.Plain);
        Uic.OpenProfileClick();
        f.RunSeconds(0.5 + Frame);

        Assert.True(f.Shown("profilePanel"));
        Assert.False(f.Shown("loadingPopup"));
    }

    /// <summary>
    /// Attribute arguments must be constants, so the theory passes a method name and looks up the
    /// call here. A new row below needs an entry here too.
    /// </summary>
    static readonly Dictionary<string, Action<UiController>> Clicks = new()
    {
        [nameof(UiController.CloseConfirmCodePanelClick)] = u => u.CloseConfirmCodePanelClick(),
        [nameof(UiController.LogoutClick)] = u => u.LogoutClick(),
        [nameof(UiController.OpenProfileClick)] = u => u.OpenProfileClick(),
        [nameof(UiController.OnClickCloseError)] = u => u.OnClickCloseError(),
    };

    [Theory]
    [InlineData(nameof(UiController.CloseConfirmCodePanelClick), false)]
    [InlineData(nameof(UiController.LogoutClick), false)]
    [InlineData(nameof(UiController.OpenProfileClick), true)]
    [InlineData(nameof(UiController.OnClickCloseError), true)]
    public void Clicks_block_input_during_their_fade_as_the_table_says(string operation, bool blocks)
    {
        Clicks[operation](Uic);
        // Ten frames are about 0.17 s, which is still within the fade.
        f.Host.Step(10);

        // This is the middle of the 540 by 960 window. The overlay is hit there only while it
        // takes input; otherwise the hit falls through to what lies beneath.
        var hit = f.Harness.HitAt(new Vector2(270, 480));
        Assert.Equal(blocks, hit?.Name == "Overlay");
        Assert.Equal(blocks, Uic.Overlay.RaycastTarget);
    }

    [Fact]
    public void A_transition_begun_during_another_fade_in_replaces_its_action()
    {
        Uic.OpenProfileClick();
        f.RunSeconds(0.2);
        Uic.OnOpenCameraClick();
        Assert.Equal("OpenCamera", Uic.methodName);

        // 0.2 s and 0.3 s complete the first transition's half second, so the new action runs on
        // the old schedule. A restarted fade would not end until 0.7 s.
        f.RunSeconds(0.3 + Frame);
        Assert.True(f.Shown("cameraPanel"));
        Assert.False(f.Shown("profilePanel"));
        // The name stays in methodName after the action has run.
        Assert.Equal("OpenCamera", Uic.methodName);
    }

    [Fact]
    public void The_overlay_reaches_white_at_the_end_of_the_fade_in_and_transparent_after_the_fade_out()
    {
        double t0 = f.Now;
        // With a delay of 1 s the overlay is clear until 1.0, half white at 1.25, fully white at
        // 1.5 when the action runs, and clear again at 2.0.
        Uic.BeginOverlay(nameof(UiController.OpenProfile), 1, true);
        f.RunSeconds(1.0);
        Assert.Equal(0, Uic.Overlay.Color.Clamped.A, 2);
        f.RunSeconds(0.25);
        Assert.InRange(Uic.Overlay.Color.Clamped.A, 0.4f, 0.6f);
        Assert.Equal(1.5, TimeUntil(() => f.Shown("profilePanel"), t0), 3);
        Assert.Equal(1f, Uic.Overlay.Color.A, 3);
        f.RunSeconds(0.5 + Frame);
        Assert.Equal(0f, Uic.Overlay.Color.A, 3);
    }

    [Fact]
    public void Unknown_actions_are_refused()
    {
        Assert.Throws<ArgumentException>(() => Uic.BeginOverlay("OpenSomething", 0, true));
        // The name is checked before anything is stored, so a refused call leaves no pending
        // action.
        Assert.Equal("", Uic.methodName);
    }

    [Fact]
    public void ShowErrorAtOnce_leaves_the_loading_popup_up()
    {
        Uic.ShowLoadingPopup(LoadingStyle.Dimmed);
        Uic.ShowErrorAtOnce("Scan failed");
        f.Host.Step();

        Assert.True(f.Shown("loadingPopup"));
        Assert.True(f.Shown("errorPopup"));
        Assert.Equal("Scan failed", f.Harness.TextOf("errorText"));
    }

    [Fact]
    public void Loading_popup_styles_animate_from_the_rest_position()
    {
        var rest = Uic.defaultRectsOfLoading;
        Uic.ShowLoadingPopup(LoadingStyle.Dimmed);
        // Read before any frame runs, so this is the starting point of the animation and not its
        // end.
        Assert.Equal(rest, Uic.loadingPopupElement.AnchoredPosition);
        f.RunSeconds(0.5 + Frame);
        Assert.Equal(UiController.LoadingPanelY, Uic.loadingPopupElement.AnchoredY, 3);
        Assert.Equal(new Framelink.Platform.Graphics.Color(1, 1, 1, 0.7f), f.Harness.Get<Framelink.Platform.Ui.Image>("loadingVeil").Color);
        Assert.Equal(0f, Uic.BlurMat.GetFloat("_Size"));

        // The popup is hidden first, so that the second style has to start from the rest position
        // again and not from where the first one ended.
        Uic.loadingPopup.SetActive(false);
        Uic.ShowLoadingPopup(LoadingStyle.Blurred);
        Assert.Equal(rest, Uic.loadingPopupElement.AnchoredPosition);
        f.RunSeconds(0.5 + Frame);
        Assert.Equal(2f, Uic.BlurMat.GetFloat("_Size"), 3);
        Assert.Equal(Uic.popupColorActive, Uic.loadingPopup.GetComponent<Framelink.Platform.Ui.Image>()!.Color);
    }

    [Fact]
    public void Camera_mode_places_the_buttons_at_once_or_animates_them()
    {
        // The first argument says whether to animate and the second is the mode. Without animation
        // the buttons are in place before any frame runs.
        Uic.SetCameraMode(false, false);
        Assert.Equal(new Vector2(0, UiController.LoweredCameraButtonY), Uic.cameraButtons[0].AnchoredPosition);
        Assert.Equal(new Vector2(0, UiController.RaisedCameraButtonY), Uic.cameraButtons[1].AnchoredPosition);

        // Starting from mode true makes the click switch to false, so button 0 travels from raised
        // to lowered. At 0.125 s it is partway, and by 0.25 s it has arrived.
        Uic.SetCameraMode(false, true);
        Uic.OnCameraModeClick();
        Assert.False(Uic.curCameraMode);
        f.RunSeconds(0.125);
        Assert.InRange(Uic.cameraButtons[0].AnchoredY, -200f, 92.44f);
        f.RunSeconds(0.125 + Frame);
        Assert.Equal(UiController.LoweredCameraButtonY, Uic.cameraButtons[0].AnchoredY, 3);
        Assert.Equal(UiController.RaisedCameraButtonY, Uic.cameraButtons[1].AnchoredY, 3);
    }

    [Fact]
    public void Main_panel_return_resets_the_camera_screen()
    {
        Uic.OnOpenCameraClick();
        Assert.True(Uic.ImageTracker!.ActiveSelf);
        // Null means that no event came. The handler is added after the click, so the value must
        // come from the action at the end of the fade.
        bool? recorder = null;
        Uic.CameraRecorderChanged += on => recorder = on;
        f.RunSeconds(0.5 + Frame);
        Assert.True(f.Shown("cameraPanel"));
        Assert.False(f.Shown("footerPanel"));
        Assert.True(recorder);

        Uic.OnOpenMainPanelClick();
        f.RunSeconds(0.5 + Frame);
        Assert.False(f.Shown("cameraPanel"));
        Assert.False(Uic.ImageTracker.ActiveSelf);
        Assert.True(f.Shown("mainPanel"));
        Assert.True(f.Shown("footerPanel"));
        Assert.False(recorder);
    }

    [Fact]
    public void Selecting_the_email_field_lifts_its_group_and_leaving_it_lowers_it()
    {
        // The panels are swapped by hand, because the walkthrough is the first screen and no
        // transition is wanted here.
        Uic.walktrough.SetActive(false);
        Uic.loginPanel.SetActive(true);
        f.Harness.Click("emailField");
        f.RunSeconds(0.2 + Frame);
        Assert.Equal(Uic.selectedYPosInputParents[0], Uic.inputfieldRects[0].AnchoredY, 3);

        Uic.emailField.Deselect();
        f.RunSeconds(0.2 + Frame);
        Assert.Equal(Uic.defaultYposInputParents[0], Uic.inputfieldRects[0].AnchoredY, 3);
    }

    /// <summary>
    /// OverlayDelayed takes a 1 s delay plus the 0.5 s fade, Overlay the fade alone. AtOnce must
    /// show the popup before another frame runs, hence 0.
    /// </summary>
    [Theory]
    [InlineData(Framelink.Backend.ErrorForm.OverlayDelayed, 1.5)]
    [InlineData(Framelink.Backend.ErrorForm.Overlay, 0.5)]
    [InlineData(Framelink.Backend.ErrorForm.AtOnce, 0.0)]
    public void Each_error_form_shows_the_text_when_it_says(Framelink.Backend.ErrorForm form, double after)
    {
        double t0 = f.Now;
        Uic.Report(form, "Server says no");
        Assert.Equal(after, TimeUntil(() => f.Shown("errorPopup"), t0), 3);
        Assert.Equal("Server says no", f.Harness.TextOf("errorText"));
    }

    [Fact]
    public void Silent_and_empty_transition_forms_show_nothing()
    {
        Uic.Report(Framelink.Backend.ErrorForm.Silent, "quiet");
        Assert.False(Uic.Overlay.RaycastTarget);
        // An empty transition has no action to run but still blocks input while it fades, then
        // releases it.
        Uic.Report(Framelink.Backend.ErrorForm.EmptyTransition, "quiet");
        Assert.True(Uic.Overlay.RaycastTarget);
        f.RunSeconds(2);
        Assert.False(f.Shown("errorPopup"));
        Assert.Equal("", Uic.methodName);
        Assert.False(Uic.Overlay.RaycastTarget);
    }
}
