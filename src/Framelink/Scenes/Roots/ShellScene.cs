using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The screens in drawing order, back to front: backdrop, main panel, camera, footer, profile,
/// walkthrough, login, code, the popups, and the overlay over everything. The walkthrough is
/// the one screen shown at first.
/// </summary>
public static class ShellScene
{
    public static ShellNodes Build(Scene scene, Node canvas, UiController uic, Func<string, string?>? latestCode)
    {
        var background = Full(canvas, "background", Palette.Background, active: false);
        uic.background = background;
        var mainPanel = MainPanelScreen.Build(canvas, uic);
        var camera = CameraScreen.Build(canvas, uic, scene);
        var footer = FooterScreen.Build(canvas, uic);
        var profile = ProfileScreen.Build(canvas, uic);
        var walkthrough = WalkthroughScreen.Build(canvas, uic);
        var signIn = SignInScreens.Build(canvas, uic, walkthrough.Controller, latestCode);
        var popups = PopupScreens.Build(canvas, uic);

        var overlay = Full(canvas, "Overlay").AddComponent(new Image { Color = Color.TransparentWhite255, RaycastTarget = false });
        uic.Overlay = overlay;
        return new ShellNodes(background, mainPanel, camera, footer, profile, walkthrough, signIn, popups, overlay);
    }
}
