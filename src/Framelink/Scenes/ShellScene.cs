using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>
/// The screens in drawing order, back to front: backdrop, main panel, camera, footer, the
/// target constructor with its preview panel and model list, profile,
/// walkthrough, login, code, the popups, and the overlay over everything. The walkthrough is
/// the one screen shown at first.
/// </summary>
public static class ShellScene
{
    public static void Build(Scene scene, Node canvas, UiController uic, Func<string, string?>? latestCode)
    {
        uic.background = Full(canvas, "background", Palette.Background, active: false);
        MainPanelScreen.Build(canvas, uic);
        CameraScreen.Build(canvas, uic, scene);
        FooterScreen.Build(canvas, uic);
        var constructor = ConstructorScreen.Build(canvas, uic);
        ConstructorScreen.AttachFitting(constructor, PreviewScreen.Build(canvas, uic, constructor));
        ModelListScreen.Build(canvas, uic);
        ProfileScreen.Build(canvas, uic);
        SharingScreens.Build(canvas, uic);
        uic.uiTargetPrefab = TargetTile.Build();
        var walkthrough = WalkthroughScreen.Build(canvas, uic);
        SignInScreens.Build(canvas, uic, walkthrough, latestCode);
        PopupScreens.Build(canvas, uic);
        ConstructorScreen.BuildUploadProgress(uic);

        var overlay = Full(canvas, "Overlay");
        uic.Overlay = overlay.AddComponent(new Image { Color = Color.TransparentWhite255, RaycastTarget = false });
    }
}
