using Framelink.Platform.Ar.Camera;
using Framelink.Platform.Graphics;
using Framelink.Platform.Media;
using Framelink.Platform.Native.Contacts;
using Framelink.Platform.Native.Dialogs;
using Framelink.Platform.Native.Gallery;
using Framelink.Platform.Native.Permissions;
using Framelink.Platform.Scene;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native;

/// <summary>
/// The phone's native services in their desktop form, in one place for the app: the gallery
/// picker, rear-camera recording, runtime permissions, the contacts picker, the share sheet and
/// opening addresses. Every answer arrives on the main thread. Build it once with
/// <see cref="Create"/> under the app's top canvas (the dialogs draw over everything below it).
/// </summary>
public sealed class NativeServices : Component
{
    public const string ReadContacts = "android.permission.READ_CONTACTS";

    private GalleryPicker gallery = null!;
    private ContactsPicker contacts = null!;
    private PermissionPrompt permissions = null!;
    private ShareDialog share = null!;
    private CameraRecorder recorder = null!;
    private UrlOpener opener = null!;
    private ILogger log = NullLogger.Instance;

    public GalleryPicker Gallery => gallery;
    public ContactsPicker Contacts => contacts;
    public PermissionPrompt Permissions => permissions;
    public ShareDialog ShareSheet => share;
    public CameraRecorder Recorder => recorder;

    /// <param name="canvas">The canvas the dialogs go under, drawn over the app's screens.</param>
    /// <param name="directories">Where answers and recordings are kept: permissions and recent folders under the root, recordings in the persistent data directory.</param>
    /// <param name="contactsFile">The user's vCard file; "contacts.vcf" under the root when null or empty.</param>
    public static NativeServices Create(Node canvas, AppDirectories directories, string? contactsFile = null, IDesktopLauncher? launcher = null, ILogger? log = null)
    {
        log ??= NullLogger.Instance;
        var node = canvas.AddChild("nativeServices");
        var services = node.AddComponent<NativeServices>();
        services.log = log;
        services.opener = new UrlOpener(launcher ?? new XdgOpenLauncher(), log);
        services.gallery = GalleryPicker.Create(canvas, new RecentFolders(Path.Combine(directories.Root, "recent-folders.json"), log));
        services.gallery.Log = log;
        services.contacts = ContactsPicker.Create(canvas, string.IsNullOrWhiteSpace(contactsFile) ? Path.Combine(directories.Root, ContactsBook.DefaultFileName) : contactsFile);
        services.contacts.Log = log;
        services.share = ShareDialog.Create(canvas, services.opener);
        // The prompt is made last so it draws over a dialog that asked for it.
        services.permissions = PermissionPrompt.Create(canvas, new PermissionStore(Path.Combine(directories.Root, PermissionStore.FileName), log));
        services.recorder = node.AddComponent(new CameraRecorder { OutputFolder = directories.PersistentDataPath, Log = log });
        return services;
    }

    /// <summary>The camera that <see cref="RecordVideo"/> films.</summary>
    public ICameraSource? Camera
    {
        get => recorder.Camera;
        set => recorder.Camera = value;
    }

    /// <summary>Lets the user pick a picture; the permission answer comes back at once (the desktop needs none).</summary>
    public PermissionState PickImage(string title, string mimeFilter, Action<string?> onPicked) => gallery.Open(title, mimeFilter, onPicked);

    public PermissionState PickVideo(string title, string mimeFilter, Action<string?> onPicked) => gallery.Open(title, mimeFilter, onPicked);

    /// <summary>Loads a picked picture with its longer side at most <paramref name="maxSize"/>; null (and a log line) when it does not load.</summary>
    public Texture? LoadImageAtPath(string path, int maxSize) => ImageCodec.LoadFile(path, maxSize, this.log);

    /// <summary>Records a clip from <see cref="Camera"/>; the answer is (error text, file path), the error empty on success.</summary>
    public void RecordVideo(Action<string, string> onDone) => recorder.Record(onDone);

    public bool HasPermission(string permission) => permissions.Store.IsGranted(permission);

    /// <summary>Asks the user in an in-app prompt, unless the permission was granted before.</summary>
    public void RequestPermission(string permission, Action<bool> onAnswer) =>
        permissions.Request(permission, ReasonFor(permission), onAnswer);

    /// <summary>Opens the contacts picker; the answer is (error text, the contact's e-mail entries).</summary>
    public void PickContact(Action<string, IReadOnlyList<ContactEmail>> onPicked) => contacts.Open(onPicked);

    public void Share(string text, string subject = "") => share.Open(text, subject);

    /// <summary>Opens an http, https or mailto address on the desktop; anything else is refused with a log line.</summary>
    public bool OpenUrl(string address) => opener.Open(address);

    private static string ReasonFor(string permission) => permission switch
    {
        ReadContacts => "Framelink reads your contacts so you can pick the e-mail address to share with.",
        _ => "Framelink needs this permission for what you asked it to do.",
    };
}
