/*
 * Shows a text to share and hands it to the clipboard or the mail program. Create builds the
 * widgets once and wires the buttons; each Open then refills the same dialog and activates its
 * node, and Close only deactivates it. The node's active flag is thus the whole open state, and
 * the text and subject stay in place until the next Open.
 */
using Framelink.Platform.Input;
using Framelink.Platform.Native.Share;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;

namespace Framelink.Platform.Native.Dialogs;

/// <summary>
/// The share sheet as an in-app dialog: the text to share, Copy (to the desktop clipboard), E-mail
/// (a new message through the desktop's mail program, by a mailto: address) and Close.
/// Main thread only.
/// </summary>
public sealed class ShareDialog : Component
{
    /// <summary>
    /// Both are filled in by Create after the component is added, so an instance made any other way
    /// fails on first use.
    /// </summary>
    private Label text = null!, status = null!;
    /// <summary>
    /// Never shown in the dialog; only Email uses it.
    /// </summary>
    private string subject = "";

    public UrlOpener Opener { get; set; } = new();
    public bool IsOpen => Node.ActiveSelf;
    public string SharedText => this.text.Text;

    public static ShareDialog Create(Node canvas, UrlOpener? opener = null)
    {
        var root = DialogKit.Root(canvas, "shareDialog");
        var dialog = root.AddComponent<ShareDialog>();
        if (opener is not null)
            dialog.Opener = opener;
        var sheet = DialogKit.Sheet(root, "shareSheet", 820);
        DialogKit.Text(sheet, "shareTitle", DialogKit.T(canvas.Scene, "Share"), DialogKit.Heading, DialogKit.Ink, 0, 48, 960, 90);
        var card = sheet.AddChild("shareCard");
        DialogKit.Top(card, 0, 160, 960, 260);
        var image = card.AddComponent<Image>();
        image.Color = DialogKit.Surface;
        image.CornerRadius = 32;
        image.RaycastTarget = false;
        dialog.text = DialogKit.Text(card, "shareText", "", DialogKit.Body, DialogKit.Ink, 0, 30, 880, 200, wrap: true);
        dialog.status = DialogKit.Text(sheet, "shareStatus", "", DialogKit.Caption, DialogKit.Secondary, 0, 440, 960, 50, Graphics.TextAlign.MiddleCenter);
        DialogKit.Button(sheet, "ShareCopy", DialogKit.T(canvas.Scene, "Copy"), false, -245, 510, 470).OnClick.Add(dialog.Copy);
        DialogKit.Button(sheet, "ShareEmail", DialogKit.T(canvas.Scene, "E-mail"), true, 245, 510, 470).OnClick.Add(dialog.Email);
        DialogKit.Button(sheet, "ShareClose", DialogKit.T(canvas.Scene, "Close"), false, 0, 670, 960, 110).OnClick.Add(dialog.Close);
        return dialog;
    }

    public void Open(string text, string subject = "")
    {
        this.text.Text = text;
        this.subject = subject;
        // Clears the outcome of the previous sharing, which would otherwise show beside the new
        // text.
        status.Text = "";
        Node.SetActive(true);
        // Moves the dialog behind no sibling, so it draws over those opened earlier.
        Node.SetAsLastSibling();
    }

    protected internal override void OnUpdate()
    {
        if (Scene.Input.WasPressed(Key.Escape))
            Close();
    }

    public void Copy()
    {
        // Looked up at each click, so a host without a clipboard gets a message in the status line
        // instead of an exception.
        if (Scene.Services.Get<IClipboard>() is { } clipboard)
        {
            clipboard.SetText(this.text.Text);
            status.Text = DialogKit.T(Scene, "Copied to the clipboard");
        }
        else
            status.Text = DialogKit.T(Scene, "The clipboard is not available");
    }

    public void Email()
    {
        // Closes only when the opener reports success; on failure the dialog stays up with its
        // text, so Copy is still at hand.
        if (Opener.Open(MailtoLink.Create(subject: this.subject, body: this.text.Text)))
            Close();
        else
            status.Text = DialogKit.T(Scene, "No e-mail program could be opened");
    }

    public void Close() => Node.SetActive(false);
}
