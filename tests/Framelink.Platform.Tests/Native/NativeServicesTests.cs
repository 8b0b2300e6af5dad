/*
 * Drives the native services over a headless UI scene: a request opens a dialog on the canvas, the
 * harness steps and clicks it, and the answer comes back through a callback. The constructor sets
 * up a temporary app root with one contact and a launcher that records addresses, so no real
 * browser or mail program is started. The tests then compare the callbacks' answers and the
 * recorded list.
 */
using Framelink.Platform.Native;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Storage;
using Framelink.Platform.Tests.Media;
using Framelink.Platform.Tests.Ui;

namespace Framelink.Platform.Tests.Native;

public class NativeServicesTests : IDisposable
{
    private readonly UiScene ui = new();
    private readonly TempFolder root = new();
    private readonly List<string> opened = new();
    private readonly NativeServices services;

    private sealed class Launcher(List<string> opened) : IDesktopLauncher
    {
        /// <summary>
        /// Reports success for whatever reaches it, so a refusal seen by a test comes from the
        /// services and not from here.
        /// </summary>
        public bool Launch(string address, out string error) { opened.Add(address); error = ""; return true; }
    }

    public NativeServicesTests()
    {
        var dirs = AppDirectories.Create(root.Path);
        // One contact with two addresses, the home one left blank, written before the services are
        // created.
        File.WriteAllText(Path.Combine(dirs.Root, "contacts.vcf"), "BEGIN:VCARD\nFN:Ola\nEMAIL;TYPE=home:\nEMAIL;TYPE=work:ola@work.example\nEND:VCARD\n");
        services = NativeServices.Create(ui.Canvas, dirs, launcher: new Launcher(this.opened));
        ui.Harness.Step();
    }

    public void Dispose() => root.Dispose();

    [Fact]
    public void Picking_a_contact_asks_for_the_permission_first_and_then_answers_its_entries()
    {
        Assert.False(services.HasPermission(NativeServices.ReadContacts));
        // Null stands for no answer yet; Assert.True fails on null as well as on false.
        bool? granted = null;
        services.RequestPermission(NativeServices.ReadContacts, g => granted = g);
        ui.Harness.Step();
        ui.Harness.Click("PermissionAllow");
        Assert.True(granted);
        Assert.True(services.HasPermission(NativeServices.ReadContacts));

        IReadOnlyList<ContactEmail>? emails = null;
        services.PickContact((_, e) => emails = e);
        ui.Harness.Step();
        ui.Harness.Click("contact:Ola");

        // The blank home address is kept as an entry, and the order is that of the card.
        Assert.Equal([new ContactEmail("home", ""), new ContactEmail("work", "ola@work.example")], emails);
    }

    [Fact]
    public void Addresses_other_than_web_and_mail_are_not_opened_and_recording_without_a_camera_is_an_error()
    {
        Assert.True(services.OpenUrl("https://example.com/store"));
        Assert.False(services.OpenUrl("file:///etc/passwd"));
        Assert.Equal(["https://example.com/store"], this.opened);

        string? error = null;
        // No step follows, so the error has to arrive before RecordVideo returns.
        services.RecordVideo((e, _) => error = e);
        Assert.False(string.IsNullOrEmpty(error));
    }
}
