/*
 * Drives the gallery picker, permission prompt, contacts picker and share dialog as a user would,
 * by clicking, typing and dropping files in a headless scene. A dialog is opened with a callback,
 * the harness steps the scene so that its elements can be found by name, and the answers are
 * collected in a list or a local. The UI scene and the temporary home folder are fields, and xUnit
 * creates the class anew for each test, so tests share neither dialogs nor files.
 */
using Framelink.Platform.Native;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Native.Dialogs;
using Framelink.Platform.Native.Permissions;
using Framelink.Platform.Tests.Media;
using Framelink.Platform.Tests.Ui;

namespace Framelink.Platform.Tests.Native;

/// <summary>The in-app dialogs driven through real pointer and keyboard input in a headless scene.</summary>
public class DialogTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly TempFolder home = new();

    public DialogTests()
    {
        // Creates Pictures as well, being the parent. The files hold a single letter, since the
        // picker is tested on names and not on content.
        Directory.CreateDirectory(this.home.File("Pictures/Trips"));
        foreach (var file in new[] { "Pictures/a.png", "Pictures/c.jpg", "Pictures/Trips/sea.png", "notes.txt" })
            File.WriteAllText(this.home.File(file), "x");
    }

    public void Dispose() => this.home.Dispose();

    private GalleryPicker Picker()
    {
        var picker = GalleryPicker.Create(ui.Canvas);
        // Set before the picker is opened, so that it browses the temporary folder and not the
        // home of whoever runs the tests.
        picker.Home = this.home.Path;
        ui.Harness.Step();
        return picker;
    }

    [Fact]
    public void The_gallery_picker_browses_with_its_filter_and_answers_the_tapped_file()
    {
        var picker = Picker();
        var answers = new List<string?>();

        // Open returns the permission state at once; the chosen file comes later through the
        // callback.
        Assert.Equal(PermissionState.Granted, picker.Open("Choose image", "image/png", answers.Add));
        ui.Harness.Step();
        Assert.Equal("Choose image", ui.Harness.TextOf("galleryTitle"));
        ui.Harness.Click("place:Pictures");
        ui.Harness.Step();

        Assert.True(ui.Harness.IsShown("entry:a.png"));
        Assert.True(ui.Harness.IsShown("entry:Trips"));
        // Asks for the element itself and not for its visibility: the filter must keep a JPEG from
        // getting an entry at all.
        Assert.Null(ui.Scene.Find("entry:c.jpg"));
        ui.Harness.Click("entry:Trips");
        ui.Harness.Step();
        ui.Harness.Click("entry:sea.png");

        // No step lies between the click and this check, so the answer must be given, and the
        // picker hidden, during the click.
        Assert.Equal([this.home.File("Pictures/Trips/sea.png")], answers);
        Assert.False(ui.Harness.IsShown("galleryPicker"));
    }

    [Fact]
    public void Cancel_answers_none_and_a_dropped_file_answers_only_when_the_filter_allows_it()
    {
        var picker = Picker();
        var answers = new List<string?>();
        picker.Open("Select a video", "video/*", answers.Add);
        ui.Harness.Step();
        ui.Harness.Click("GalleryCancel");
        // A null answer stands for cancelling, so the caller hears back in this case too.
        Assert.Equal([null], answers);

        picker.Open("Choose image", "image/png", answers.Add);
        ui.Host.DropFile(this.home.File("notes.txt"));
        ui.Harness.Step();
        // A refused drop leaves the picker open with a message and gives no answer, which is why
        // the list below goes straight from null to a.png.
        Assert.True(picker.IsOpen);
        Assert.Equal("This file cannot be chosen here.", ui.Harness.TextOf("galleryMessage"));
        ui.Host.DropFile(this.home.File("Pictures/a.png"));
        ui.Harness.Step();

        Assert.Equal([null, this.home.File("Pictures/a.png")], answers);

        picker.Open("Choose image", "image/png", answers.Add);
        // Escape counts as cancelling and adds the second null.
        ui.Harness.KeyDown(Framelink.Platform.Input.Key.Escape);
        Assert.Equal([null, this.home.File("Pictures/a.png"), null], answers);
    }

    [Fact]
    public void The_permission_prompt_asks_once_and_remembers_a_grant()
    {
        var store = new PermissionStore(this.home.File("state/permissions.json"));
        var prompt = PermissionPrompt.Create(ui.Canvas, store);
        ui.Harness.Step();
        var answers = new List<bool>();

        prompt.Request("android.permission.READ_CONTACTS", "Framelink reads your contacts to find e-mail addresses.", answers.Add);
        ui.Harness.Step();
        ui.Harness.Click("PermissionDeny");
        // Asking again after a denial must show the prompt again: a grant is stored, a refusal is
        // not.
        prompt.Request("android.permission.READ_CONTACTS", "Again", answers.Add);
        ui.Harness.Step();
        Assert.True(ui.Harness.IsShown("permissionPrompt"));
        ui.Harness.Click("PermissionAllow");

        // A new store on the same file has nothing in memory, so the grant can only come from
        // disk.
        var later = PermissionPrompt.Create(ui.Canvas, new PermissionStore(this.home.File("state/permissions.json")));
        later.Request("android.permission.READ_CONTACTS", "Never shown", answers.Add);
        // False from the denial, true from the grant, and true from the later prompt, which
        // answers within Request without opening.
        Assert.Equal([false, true, true], answers);
        Assert.False(later.IsOpen);
    }

    [Fact]
    public void The_contacts_picker_searches_and_answers_every_email_entry_of_the_tapped_contact()
    {
        File.WriteAllText(this.home.File("contacts.vcf"), """
            BEGIN:VCARD
            FN:Anna Petrova
            EMAIL;TYPE=WORK:anna@work.example
            EMAIL;TYPE=HOME:anna@home.example
            END:VCARD
            BEGIN:VCARD
            FN:Boris
            EMAIL:boris@example.com
            END:VCARD
            """);
        var picker = ContactsPicker.Create(ui.Canvas, this.home.File("contacts.vcf"));
        ui.Harness.Step();
        (string Error, IReadOnlyList<ContactEmail> Emails)? answer = null;

        picker.Open((error, emails) => answer = (error, emails));
        ui.Harness.Step();
        Assert.Equal(["Anna Petrova", "Boris"], picker.Shown.Select(c => c.Name));
        // Part of one address is enough to find a contact: "home.exa" occurs in Anna's second
        // address and nowhere in Boris's entry.
        ui.Harness.Type("contactsSearch", "home.exa");
        ui.Harness.Step();
        Assert.Equal(["Anna Petrova"], picker.Shown.Select(c => c.Name));
        // Escape leaves the search field first; the picker stays open.
        ui.Harness.KeyDown(Framelink.Platform.Input.Key.Escape);
        ui.Harness.KeyUp(Framelink.Platform.Input.Key.Escape);
        Assert.True(picker.IsOpen);
        ui.Harness.Click("contact:Anna Petrova");

        Assert.Equal("", answer!.Value.Error);
        // The answer holds both addresses in file order, though the search matched just one, and
        // the types WORK and HOME come back in lower case.
        Assert.Equal([new ContactEmail("work", "anna@work.example"), new ContactEmail("home", "anna@home.example")], answer.Value.Emails);
    }

    [Fact]
    public void Without_a_contacts_file_the_picker_says_so_and_answers_the_error()
    {
        var picker = ContactsPicker.Create(ui.Canvas, this.home.File("none.vcf"));
        ui.Harness.Step();
        string? error = null;
        picker.Open((e, _) => error = e);
        ui.Harness.Step();
        // The picker still opens without a file and names the missing one, so the user sees why
        // the list is empty.
        Assert.Contains("none.vcf", ui.Harness.TextOf("contactsMessage"));
        ui.Harness.Click("ContactsCancel");
        Assert.Contains("none.vcf", error);
    }

    /// <summary>
    /// Stands in for the desktop: it notes the address and reports success, so the real UrlOpener
    /// runs without starting a mail program.
    /// </summary>
    private sealed class Launcher : IDesktopLauncher
    {
        public List<string> Opened { get; } = new();
        public bool Launch(string address, out string error) { Opened.Add(address); error = ""; return true; }
    }

    [Fact]
    public void The_share_dialog_copies_the_text_and_mails_it()
    {
        var launcher = new Launcher();
        var dialog = ShareDialog.Create(ui.Canvas, new UrlOpener(launcher));
        ui.Harness.Step();
        // Contains a question mark, equals signs and an ampersand, which would break the mail link
        // if they were not escaped.
        const string text = "Try Framelink: https://framelink.example/get?from=app&v=2";

        dialog.Open(text);
        ui.Harness.Step();
        ui.Harness.Click("ShareCopy");
        Assert.Equal(text, ui.Host.Clipboard);
        Assert.Equal("Copied to the clipboard", ui.Harness.TextOf("shareStatus"));
        // Copying leaves the dialog open, so the mail button can still be clicked; mailing closes
        // it.
        ui.Harness.Click("ShareEmail");

        var mail = Assert.Single(launcher.Opened);
        Assert.StartsWith("mailto:?body=", mail);
        Assert.Equal(text, Uri.UnescapeDataString(mail["mailto:?body=".Length..]));
        Assert.False(dialog.IsOpen);
    }
}
