using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Scenes;

/// <summary>Every screen of the shell as built, back to front, and the overlay over them all.</summary>
public sealed record ShellNodes(
    Node Background,
    MainPanelNodes MainPanel,
    CameraScreenNodes Camera,
    FooterNodes Footer,
    ProfileNodes Profile,
    WalkthroughNodes Walkthrough,
    SignInNodes SignIn,
    PopupNodes Popups,
    Image Overlay);
