/*
 * Builds the login panel and the code panel, both hidden, and wires their fields and buttons to
 * the UiController. On each panel Heading makes a group that also holds the card, so icon, titles
 * and field move as one when the group is lifted. The controller finds a group through parallel
 * arrays: slot 0 is the login panel and slot 1 the code panel, the same numbers Lift passes on
 * select and deselect. Login must be built first, because it creates the array whose second slot
 * the code panel fills.
 */
using System.Numerics;
using Framelink.Platform.Graphics;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Framelink.Shell;
using static Framelink.Scenes.UiKit;

namespace Framelink.Scenes;

/// <summary>The login panel (e-mail) and the code panel, each a centred card that lifts while its field is selected.</summary>
public static class SignInScreens
{
    /// <summary>
    /// Heights of a group at rest and while its field is selected, 340 apart. Heading places the
    /// group at the resting value and Build hands the same value to the controller, so a group
    /// starts exactly where it returns to.
    /// </summary>
    public const float GroupRestY = 40, GroupLiftedY = 380;

    /// <param name="latestCode">When the backend runs in this process: reads the newest code mailed to an address (a development aid).</param>
    public static SignInNodes Build(Node canvas, UiController uic, WalkthroughController walkthrough, Func<string, string?>? latestCode)
    {
        BuildLogin(canvas, uic, walkthrough);
        BuildCode(canvas, uic, latestCode);
        // One entry per group, in the order of inputfieldRects. A third input panel needs an entry
        // in all three arrays and its own id in Lift.
        uic.defaultYposInputParents = [GroupRestY, GroupRestY];
        uic.selectedYPosInputParents = [GroupLiftedY, GroupLiftedY];
        return new SignInNodes(uic.loginPanel, uic.emailField, uic.codePanel, uic.codeField);
    }

    /// <summary>
    /// The button and the field's submit both call LoginRequest(false); the code panel's resend
    /// button is the caller that passes true.
    /// </summary>
    static void BuildLogin(Node canvas, UiController uic, WalkthroughController walkthrough)
    {
        var panel = Full(canvas, "loginPanel", Palette.Background, active: false);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.loginPanel = panel;
        IconButton(panel, "OpenWalkthroughClick", Artwork.Back, walkthrough.OpenWalkthroughClick, TopLeft, new Vector2(48, -64), 112, Palette.Surface, 0.42f, Palette.Text);
        var (group, _) = Heading(panel, "loginGroup", Artwork.Mail, uic.T("Sign in"), uic.T("Enter your e-mail and we will send you a one-time code."));
        var card = Card(group.Node, "loginCard", Top, new Vector2(0, -470), new Vector2(936, 440));
        TextAt(card, "Caption", uic.T("E-mail"), Palette.Caption, Palette.Secondary, TopLeft, new Vector2(48, -36), new Vector2(600, 50));
        uic.emailField = Field(card, "emailField", "you@example.com", Top, new Vector2(0, -96), 840);
        Primary(card, "LoginRequest", uic.T("Send code"), () => uic.LoginRequest(false), Top, new Vector2(0, -266), 840);
        Lift(uic, uic.emailField, 0);
        uic.emailField.OnSubmit.Add(_ => uic.LoginRequest(false));
        // Slot 1 is null only until BuildCode runs, right after this method. Swapping the two
        // calls in Build would make BuildCode write into an array that is not there yet, or have
        // its entry overwritten here.
        uic.inputfieldRects = [group, null!];
    }

    static void BuildCode(Node canvas, UiController uic, Func<string, string?>? latestCode)
    {
        var panel = Full(canvas, "codePanel", Palette.Background, active: false);
        panel.GetComponent<Image>()!.RaycastTarget = true;
        uic.codePanel = panel;
        IconButton(panel, "CloseConfirmCodePanelClick", Artwork.Close, uic.CloseConfirmCodePanelClick, TopLeft, new Vector2(48, -64), 112, Palette.Surface, 0.42f, Palette.Text);
        var (group, hint) = Heading(panel, "codeGroup", Artwork.Mail, uic.T("Check your inbox"), uic.T("Enter the code we sent to your e-mail."));
        // The action reads the e-mail field when it runs, not during the build, when nothing has
        // been typed. Surrounding spaces are trimmed, so a field of only spaces counts as empty
        // and gives the general sentence without an address.
        panel.AddComponent(new PanelShown(() =>
        {
            var email = uic.emailField.Text.Trim();
            hint.Text = email.Length == 0 ? uic.T("Enter the code we sent to your e-mail.") : uic.T("Enter the code we sent to") + " " + email;
        }));
        var card = Card(group.Node, "codeCard", Top, new Vector2(0, -470), new Vector2(936, 440));
        TextAt(card, "Caption", uic.T("Code"), Palette.Caption, Palette.Secondary, TopLeft, new Vector2(48, -36), new Vector2(600, 50));
        uic.codeField = Field(card, "codeField", "123456", Top, new Vector2(0, -96), 840);
        Primary(card, "ConfirmCode", uic.T("Confirm"), uic.ConfirmCode, Top, new Vector2(0, -266), 840);
        TextButton(group.Node, "LoginRequestSecond", uic.T("Resend code"), () => uic.LoginRequest(true), Top, new Vector2(0, -940), new Vector2(500, 100));
        Lift(uic, uic.codeField, 1);
        uic.codeField.OnSubmit.Add(_ => uic.ConfirmCode());
        // Fills the slot BuildLogin reserved; the index must equal the id passed to Lift above.
        uic.inputfieldRects[1] = group;

        // Without a code reader the chip is not created at all, so a build against a remote
        // backend has no trace of it.
        if (latestCode is not null) DevelopmentCode(panel, uic, latestCode);
    }

    /// <summary>A clearly marked aid for the embedded backend: it fills in the code from the server's outbox.</summary>
    static void DevelopmentCode(Node panel, UiController uic, Func<string, string?> latestCode)
    {
        var chip = Box(panel, "ShowLatestCodeClick", Bottom, new Vector2(0, 96), new Vector2(936, 150));
        Fill(chip, new Color(1, 0.97f, 0.88f, 1), 32, catchesInput: true);
        TextAt(chip, "Title", uic.T("Development server"), Palette.Caption, new Color(0.55f, 0.38f, 0.05f, 1), TopLeft, new Vector2(40, -20), new Vector2(856, 44), bold: true);
        var hint = TextAt(chip, "Hint", uic.T("Tap to fill in the latest code from the built-in test server's outbox."), Palette.Caption, new Color(0.45f, 0.33f, 0.1f, 1),
            TopLeft, new Vector2(40, -68), new Vector2(856, 60));
        // The lookup runs at each press, so a code that arrives later is found by pressing again.
        // A null result changes only the hint and leaves the field as it was; a found code is
        // filled in but not confirmed, so the user still presses Confirm.
        Bind(chip, () =>
        {
            var code = latestCode(uic.emailField.Text);
            if (code is null) hint.Text = uic.T("No code in the outbox for this address yet.");
            else uic.codeField.Text = code;
        });
    }

    /// <summary>
    /// Returns the group for the card and the lifting, and the subtitle label because the code
    /// panel rewrites it; the login panel discards the label.
    /// </summary>
    static (RectTransform Group, Label Subtitle) Heading(Node panel, string name, Texture icon, string title, string subtitle)
    {
        var group = Box(panel, name, Center, new Vector2(0, GroupRestY), new Vector2(936, 1000));
        var badge = Box(group, "Badge", Top, Vector2.Zero, new Vector2(168, 168));
        Fill(badge, Palette.AccentTint, 84);
        var glyph = Box(badge, "Icon", Center, Vector2.Zero, new Vector2(84, 84));
        glyph.AddComponent(new Image { Sprite = icon, Color = Palette.Accent, RaycastTarget = false });
        // Titles arrive translated and may be longer than the English, so the label is fitted to
        // one line within the group's width of 936.
        FitOneLine(TextAt(group, "Title", title, Palette.Title, Palette.Text, Top, new Vector2(0, -210), new Vector2(936, 96), TextAlign.MiddleCenter, bold: true), 936);
        var subtitleLabel = TextAt(group, "Subtitle", subtitle, Palette.Body, Palette.Secondary, Top, new Vector2(0, -316), new Vector2(860, 120), TextAlign.UpperCenter);
        return (group.GetComponent<RectTransform>()!, subtitleLabel);
    }

    /// <summary>
    /// The id is the slot in the controller's arrays, not a field reference: the code field passes
    /// 1, which stands for codeGroup with its heights 40 and 380. A wrong id would compile and
    /// address the other panel's group.
    /// </summary>
    static void Lift(UiController uic, InputField field, int id)
    {
        field.OnSelect.Add(() => uic.SelectInputField(id));
        field.OnDeselect.Add(() => uic.UnSelectInputField(id));
    }
}
