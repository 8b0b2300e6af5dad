/*
 * Builds the hidden profile panel: a dimmed full-screen layer that leads back to the main panel
 * when pressed, with a card on it. Build stores the panel and the empty e-mail label on the
 * UiController and returns the same two, so the address must be filled in from outside. The share
 * button runs ShareApp, which answers in a note label on the card.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Input;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>The profile: a sheet over the main panel with the signed-in e-mail, "share app" and logout.</summary>
public static class ProfileScreen
{
    public static ProfileNodes Build(Node canvas, UiController uic)
    {
        var panel = Full(canvas, "profilePanel", new Color(0.08f, 0.09f, 0.12f, 0.4f), active: false);
        uic.profilePanel = panel;
        panel.GetComponent<Image>()!.RaycastTarget = true;
        // The whole layer acts like the close button. It depends on the line above: without
        // RaycastTarget the image would not receive the press.
        Bind(panel, uic.OnOpenMainPanelClick);

        var sheet = Card(panel, "ProfileCard", Bottom, new Vector2(0, 48), new Vector2(984, 900));
        IconButton(sheet, "CloseProfile", Artwork.Close, uic.OnOpenMainPanelClick, TopRight, new Vector2(-32, -32), 96, Palette.Background, 0.42f, Palette.Text);
        var avatar = Box(sheet, "Avatar", Top, new Vector2(0, -64), new Vector2(180, 180));
        Fill(avatar, Palette.AccentTint, 90);
        var glyph = Box(avatar, "Icon", Center, Vector2.Zero, new Vector2(100, 100));
        glyph.AddComponent(new Image { Sprite = Artwork.Person, Color = Palette.Accent, RaycastTarget = false });
        TextAt(sheet, "SignedInAs", uic.T("Signed in as"), Palette.Caption, Palette.Secondary, Top, new Vector2(0, -276), new Vector2(880, 50), TextAlign.MiddleCenter);
        uic.loginedEmail = TextAt(sheet, "loginedEmail", "", Palette.Heading, Palette.Text, Top, new Vector2(0, -334), new Vector2(880, 80), TextAlign.MiddleCenter, bold: true);
        // Keeps a long address on one line, since a second line would run towards the share button
        // below.
        uic.loginedEmail.Wrap = false;

        // Made before the button because the button's action captures it. It stays empty until the
        // first press.
        var shareNote = TextAt(sheet, "ShareNote", "", Palette.Caption, Palette.Success, Top, new Vector2(0, -620), new Vector2(880, 50), TextAlign.MiddleCenter);
        Secondary(sheet, "ShareAppClick", uic.T("Share Framelink"), () => ShareApp(uic, shareNote), Top, new Vector2(0, -464), 840);
        TextButton(sheet, "LogoutClick", uic.T("Log out"), uic.LogoutClick, Top, new Vector2(0, -700), new Vector2(400, 110), Palette.Danger, Palette.Body);
        return new ProfileNodes(panel, uic.loginedEmail);
    }

    // The desktop's share sheet: the link goes to the clipboard.
    static void ShareApp(UiController uic, Label note)
    {
        // Service and link are looked up at each press, so a link set after the build is used.
        // Without a clipboard the note shows the link itself to be copied by hand; with an empty
        // link the clipboard is left alone and the note becomes empty.
        if (uic.Scene.Services.Get<IClipboard>() is { } clipboard && uic.shareLink.Length > 0)
        {
            clipboard.SetText(uic.shareLink);
            note.Text = uic.T("Link copied to the clipboard");
        }
        else
            note.Text = uic.shareLink;
    }
}
