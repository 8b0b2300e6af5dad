/*
 * Builds the bar along the bottom of the window and registers it with the UiController, hidden at
 * first. Two captioned side buttons come from SmallAction, while the raised camera button is put
 * together in Build. Taps go straight to controller operations, and the bar keeps no state of its
 * own.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>The bottom bar: create (+), the large round scan button, profile.</summary>
public static class FooterScreen
{
    /// <summary>
    /// The height comes from MainPanelScreen.FooterHeight, which the main panel also subtracts from
    /// its pages, so the two stay in step.
    /// </summary>
    public static FooterNodes Build(Node canvas, UiController uic)
    {
        var footer = Box(canvas, "footerPanel", Bottom, Vector2.Zero, new Vector2(1080, MainPanelScreen.FooterHeight), Bottom);
        footer.SetActive(false);
        uic.footerPanel = footer;
        var shade = Box(footer, "Shade", Top, new Vector2(0, 10), new Vector2(1080, 10));
        Fill(shade, Palette.Shadow);
        // Catches input so that taps between the buttons do not reach the list behind the bar.
        Fill(Full(footer, "Bar"), Palette.Surface, 0, catchesInput: true);

        SmallAction(footer, "OpenNewTargetPanelClick", Artwork.Plus, uic.T("Create"), 0.17f, () => uic.BeginOverlay(nameof(UiController.OpenNewTargetPanel), 0, true));
        SmallAction(footer, "OpenProfileClick", Artwork.Person, uic.T("Profile"), 0.83f, uic.OpenProfileClick);

        // Same centre as the camera button and 28 wider, so a band of 14 shows around it.
        var ring = Box(footer, "ScanRing", new Vector2(0.5f, 0.5f), new Vector2(0, 46), new Vector2(216, 216));
        Fill(ring, Palette.Background, 108);
        IconButton(footer, "OnOpenCameraClick", Artwork.Camera, uic.OnOpenCameraClick, new Vector2(0.5f, 0.5f), new Vector2(0, 46), 188, Palette.Accent, 0.46f);
        return new FooterNodes(footer);
    }

    /// <summary>
    /// x is a fraction of the bar's width: 0.17 puts the anchor at about 184 of 1080, and 0.83
    /// mirrors it.
    /// </summary>
    static void SmallAction(Node footer, string name, Texture icon, string caption, float x, Action onClick)
    {
        var button = Box(footer, name, new Vector2(x, 0.5f), new Vector2(0, 0), new Vector2(200, 200));
        // Invisible, but it makes the whole 200 by 200 box tappable, not just the icon.
        Fill(button, Color.Clear, 0, catchesInput: true);
        var well = Box(button, "Well", Top, new Vector2(0, -28), new Vector2(96, 96));
        Fill(well, Palette.AccentTint, 48);
        var glyph = Box(well, "Icon", Center, Vector2.Zero, new Vector2(52, 52));
        glyph.AddComponent(new Image { Sprite = icon, Color = Palette.Accent, RaycastTarget = false });
        TextAt(button, "Caption", caption, Palette.Caption, Palette.Secondary, Bottom, new Vector2(0, 24), new Vector2(200, 44), TextAlign.MiddleCenter);
        Bind(button, onClick);
    }
}
