using Framelink.Platform.Input;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Scene;
using Framelink.Platform.Ui;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Dialogs;

/// <summary>
/// The contacts picker: the contacts of the user's vCard file in a searchable list. Tapping a
/// contact answers an empty error and its e-mail entries (label and address, in file order);
/// Cancel answers an error text and no entries, and so does a file that cannot be read, after the
/// dialog has said why. Exactly one answer per <see cref="Open"/>. Main thread only.
/// </summary>
public sealed class ContactsPicker : Component
{
    public const string Cancelled = "No contact was chosen.";

    private InputField search = null!;
    private Label message = null!;
    private RectTransform content = null!;
    private ContactsBook? book;
    private Action<string, IReadOnlyList<ContactEmail>>? answer;

    /// <summary>The vCard file read at each opening.</summary>
    public string ContactsFile { get; set; } = "";
    public ILogger Log { get; set; } = NullLogger.Instance;
    public bool IsOpen => this.answer is not null;

    /// <summary>The contacts listed now, after the search.</summary>
    public IReadOnlyList<Contact> Shown { get; private set; } = [];

    public static ContactsPicker Create(Node canvas, string contactsFile)
    {
        var root = DialogKit.Root(canvas, "contactsPicker");
        var picker = root.AddComponent<ContactsPicker>();
        picker.ContactsFile = contactsFile;
        var sheet = DialogKit.Sheet(root, "contactsSheet", 1700);
        DialogKit.Text(sheet, "contactsTitle", DialogKit.T(canvas.Scene, "Contacts"), DialogKit.Heading, DialogKit.Ink, -150, 48, 700, 100);
        DialogKit.Button(sheet, "ContactsCancel", DialogKit.T(canvas.Scene, "Cancel"), false, 370, 48, 260, 100).OnClick.Add(picker.Cancel);

        var field = sheet.AddChild("contactsSearch");
        DialogKit.Top(field, 0, 180, 1000, 130);
        var back = field.AddComponent<Image>();
        back.Color = DialogKit.Surface;
        back.CornerRadius = 65;
        picker.search = field.AddComponent<InputField>();
        picker.search.Placeholder.Text = DialogKit.T(canvas.Scene, "Search by name or e-mail");
        picker.search.OnValueChanged.Add(picker.Filter);

        picker.message = DialogKit.Text(sheet, "contactsMessage", "", DialogKit.Body, DialogKit.Secondary, 0, 420, 900, 160, Graphics.TextAlign.MiddleCenter, wrap: true);
        (_, picker.content) = DialogKit.List(sheet, "contactsList", 340, 1700 - 340 - 40);
        return picker;
    }

    /// <summary>Shows the contacts; <paramref name="onPicked"/> gets (error text, e-mail entries).</summary>
    public void Open(Action<string, IReadOnlyList<ContactEmail>> onPicked)
    {
        if (this.answer is not null)
            Answer(Cancelled, []);
        this.answer = onPicked;
        book = ContactsBook.Load(ContactsFile, Log);
        search.SetTextWithoutNotify("");
        Node.SetActive(true);
        Node.SetAsLastSibling();
        Filter("");
    }

    protected internal override void OnUpdate()
    {
        // Escape first leaves the search field; with nothing selected it closes the picker.
        if (this.answer is not null && Scene.Input.WasPressed(Key.Escape) && !search.IsSelected && !wasSearching)
            Cancel();
        wasSearching = search.IsSelected;
    }

    private bool wasSearching;

    public void Cancel() => Answer(book is { Error.Length: > 0 } ? book.Error : Cancelled, []);

    public void Choose(Contact contact) => Answer("", contact.Emails);

    private void Filter(string query)
    {
        if (book is null)
            return;
        Shown = book.Search(query);
        DialogKit.Clear(content);
        for (int i = 0; i < Shown.Count; i++)
        {
            var contact = Shown[i];
            var initial = contact.Name.Length > 0 ? contact.Name[..1].ToUpperInvariant() : "?";
            var first = contact.Emails.FirstOrDefault(e => e.Address.Length > 0);
            var second = first is null ? DialogKit.T(Node.Scene, "No e-mail") : contact.Emails.Count(e => e.Address.Length > 0) > 1 ? $"{first.Address} +{contact.Emails.Count(e => e.Address.Length > 0) - 1}" : first.Address;
            DialogKit.Row(content, "contact:" + contact.Name, i, initial, DialogKit.Accent, contact.Name, second).OnClick.Add(() => Choose(contact));
        }
        DialogKit.SetRows(content, Shown.Count);
        content.AnchoredY = 0;
        message.Text = book.Error.Length > 0 ? book.Error
            : Shown.Count == 0 ? DialogKit.T(Node.Scene, query.Trim().Length > 0 ? "No contacts match." : "There are no contacts in the file.") : "";
    }

    private void Answer(string error, IReadOnlyList<ContactEmail> emails)
    {
        var answer = this.answer;
        this.answer = null;
        Node.SetActive(false);
        if (answer is null)
            return;
        Log.LogInformation("Contacts picker answered {Count} e-mail entries{Error}", emails.Count, error.Length > 0 ? ": " + error : "");
        answer(error, emails);
    }
}
