/*
 * Checks how permission answers survive on disk: one store writes them and a second one, opened on
 * the same path, must read them back. Damaged content must neither grant anything nor be lost.
 */
using Framelink.Platform.Native.Permissions;
using Framelink.Platform.Tests.Media;

namespace Framelink.Platform.Tests.Native;

public class PermissionStoreTests
{
    private const string Contacts = "android.permission.READ_CONTACTS";

    [Fact]
    public void Answers_are_remembered_across_instances()
    {
        using var dir = new TempFolder();
        var path = dir.File("state/permissions.json");
        var store = new PermissionStore(path);
        // Not asked is a state apart from denied, which "camera" gets below.
        Assert.Equal(PermissionState.NotAsked, store.Get(Contacts));

        store.Set(Contacts, granted: true);
        store.Set("camera", granted: false);

        // No save call comes between: Set alone must have put both answers in the file.
        var again = new PermissionStore(path);
        Assert.True(again.IsGranted(Contacts));
        Assert.Equal(PermissionState.Denied, again.Get("camera"));
        // Exactly one file may remain, so a temporary file left by a write would fail here.
        Assert.Single(Directory.GetFiles(dir.File("state")));
    }

    [Fact]
    public void An_unreadable_file_is_kept_aside_and_nothing_counts_as_granted()
    {
        using var dir = new TempFolder();
        var path = dir.File("permissions.json");
        File.WriteAllText(path, "{ not json");
        var log = new ListLogger();

        var store = new PermissionStore(path, log);

        Assert.Equal(PermissionState.NotAsked, store.Get(Contacts));
        Assert.Single(log.Lines);
        // The name's ending varies, hence the pattern; the content must be the damaged text
        // unchanged.
        var aside = Assert.Single(Directory.GetFiles(dir.Path, "permissions.json.corrupt-*"));
        Assert.Equal("{ not json", File.ReadAllText(aside));
    }
}
