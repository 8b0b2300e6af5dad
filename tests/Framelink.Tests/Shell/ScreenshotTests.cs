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

    /// <summary>
    /// The screens in the order a user meets them. Each step leads from the screen before to its
    /// own; a case runs every step up to its screen, so each picture shows what it did when the
    /// screens were shot one after another.
    /// </summary>
    static readonly (string File, string Control, Color Expected, Action<ShellFixture> Step)[] Screens =
    [
        ("walkthrough", "OpenLoginPanelClick", Palette.Accent, _ => { }),
        ("login", "LoginRequest", Palette.Accent, f =>
        {
            f.Uic.walktrough.SetActive(false);
            f.Uic.loginPanel.SetActive(true);
            f.Uic.emailField.Text = "ann@example.org";
        }),
        ("code", "ConfirmCode", Palette.Accent, f =>
        {
            f.Uic.SuccessFullEmail();
            f.Uic.codeField.Text = "123456";
        }),
        ("error", "OnClickCloseError", Palette.Accent, f =>
        {
            f.Uic.ShowLoadingPopup(Framelink.Shell.LoadingStyle.Dimmed);
            f.Uic.errorText.Text = "The code is wrong; check the mail and try again.";
            f.Uic.OpenError();
            f.RunSeconds(1.5);
        }),
        ("main", "OnOpenCameraClick", Palette.Accent, f =>
        {
            f.Uic.CloseError();
            f.Uic.preferences.SetString("Email", "ann@example.org");
            f.Uic.OpenUI();
        }),
        ("profile", "ShareAppClick", Palette.AccentTint, f => f.Uic.OpenProfile()),
        ("camera", "OnOpenMainPanelClick", new Color(0.04f, 0.05f, 0.06f, 1), f =>
        {
            f.Uic.OpenMainPanel();
            f.Uic.OpenCamera();
        }),
        ("loading", "Spinner", Palette.Surface, f =>
        {
            f.Uic.OpenMainPanel();
            f.Uic.ShowLoadingPopup(Framelink.Shell.LoadingStyle.Blurred);
        }),
    ];

    public static TheoryData<string> ScreenNames => new(Screens.Select(s => s.File));

    [Theory]
    [MemberData(nameof(ScreenNames))]
    public async Task The_screen_draws_its_primary_control_on_top(string screen)
    {
        await using var f = new ShellFixture("http://127.0.0.1:9", latestCode: _ => "123456");
        using var renderer = new SoftwareRenderer();
        f.Host.Renderer = renderer;
        int index = Array.FindIndex(Screens, s => s.File == screen);
        for (int i = 0; i <= index; i++)
        {
            Screens[i].Step(f);
            f.RunSeconds(1.2);
        }

        var (file, control, expected, _) = Screens[index];
        if (ShotsFolder is not null) renderer.SavePng(Path.Combine(ShotsFolder, file + ".png"));
        // Inside the control's left edge, clear of its label or icon.
        var rect = f.Harness.Find(control).GetComponent<Framelink.Platform.Ui.RectTransform>()!.WorldRect;
        var at = new System.Numerics.Vector2(rect.X + Math.Min(rect.Width, rect.Height) * 0.3f, rect.Y + rect.Height / 2);
        var pixel = new Texture(1, 1);
        renderer.ReadPixels((int)at.X, (int)at.Y, 1, 1, pixel);
        var c = pixel.GetPixel(0, 0);
        Assert.True(Close(c, expected), $"{file}: the centre of {control} is {c}, expected {expected}");
    }

    static bool Close(Color a, Color b) =>
        Math.Abs(a.R - b.R) < 0.08f && Math.Abs(a.G - b.G) < 0.08f && Math.Abs(a.B - b.B) < 0.08f;
}
