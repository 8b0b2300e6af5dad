using Framelink.Platform.Graphics;
using Framelink.Platform.Hosting.Software;
using Framelink.Scenes;

namespace Framelink.Tests.Shell;

/// <summary>
/// Renders each screen with the software renderer and checks real pixels: the screen's primary
/// control is drawn in its colour, on top of whatever lies under it. With
/// FRAMELINK_SHOTS set to a folder, each frame is also saved there as a PNG.
/// </summary>
[Collection(SignInState.Name)]
public sealed class ScreenshotTests
{
    static readonly string? ShotsFolder = Environment.GetEnvironmentVariable("FRAMELINK_SHOTS");

    [Fact]
    public async Task Each_screen_draws_its_primary_control_on_top()
    {
        await using var f = new ShellFixture("http://127.0.0.1:9", latestCode: _ => "123456");
        using var renderer = new SoftwareRenderer();
        f.Host.Renderer = renderer;
        var uic = f.Uic;

        void Shot(string file, string control, Color expected)
        {
            f.RunSeconds(1.2);
            if (ShotsFolder is not null) renderer.SavePng(Path.Combine(ShotsFolder, file + ".png"));
            // Inside the control's left edge, clear of its label or icon.
            var rect = f.Harness.Find(control).GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
            var at = new System.Numerics.Vector2(rect.X + Math.Min(rect.Width, rect.Height) * 0.3f, rect.Y + rect.Height / 2);
            var pixel = new Texture(1, 1);
            renderer.ReadPixels((int)at.X, (int)at.Y, 1, 1, pixel);
            var c = pixel.GetPixel(0, 0);
            Assert.True(Close(c, expected), $"{file}: the centre of {control} is {c}, expected {expected}");
        }

        Shot("walkthrough", "OpenLoginPanelClick", Palette.Accent);
        uic.walktrough.SetActive(false);
        uic.loginPanel.SetActive(true);
        uic.emailField.Text = "ann@example.org";
        Shot("login", "LoginRequest", Palette.Accent);
        uic.SuccessFullEmail();
        uic.codeField.Text = "123456";
        Shot("code", "ConfirmCode", Palette.Accent);
        uic.ShowLoadingPopup(Framelink.Shell.LoadingStyle.Dimmed);
        uic.errorText.Text = "The code is wrong; check the mail and try again.";
        uic.OpenError();
        f.RunSeconds(1.5);
        Shot("error", "OnClickCloseError", Palette.Accent);
        uic.CloseError();
        uic.preferences.SetString("Email", "ann@example.org");
        uic.OpenUI();
        Shot("main", "OnOpenCameraClick", Palette.Accent);
        uic.OpenProfile();
        Shot("profile", "ShareApp", Palette.AccentTint);
        uic.OpenMainPanel();
        uic.OpenCamera();
        Shot("camera", "OnOpenMainPanelClick", new Color(0.04f, 0.05f, 0.06f, 1));
        uic.OpenMainPanel();
        uic.ShowLoadingPopup(Framelink.Shell.LoadingStyle.Blurred);
        Shot("loading", "Spinner", Palette.Surface);
    }

    static bool Close(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.08f && Math.Abs(a.G - b.G) < 0.08f && Math.Abs(a.B - b.B) < 0.08f;
}
