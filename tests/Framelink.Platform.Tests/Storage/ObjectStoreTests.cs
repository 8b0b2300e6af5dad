/*
 * Checks a keyed object store kept in a single file. Most tests save through one instance and read
 * through a second one on the same folder, so that the answer comes from disk and not from the
 * first one's memory. The others cover misuse, a damaged file and a write that fails.
 */
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Tests.Storage;

public sealed class ObjectStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    // Plain public fields in lowerCamelCase, as the app's records are written.
    public sealed class Record
    {
        public string targetName = "";
        public bool privacy;
        public int? serverId;
        public List<string> files = [];
    }

    [Fact]
    public void A_list_of_field_records_reads_back_in_order_from_a_new_store()
    {
        var list = new List<Record>
        {
            new() { targetName = "Постер", privacy = true, serverId = 7, files = ["a.jpg", "b.png"] },
            new() { targetName = "second", serverId = null },
        };
        var store = new ObjectStore(temp.Path);
        store.Save("LocalTargetList", list);
        // Alters the list only in memory; the new store must still give the name as it was when
        // saved.
        list[0].targetName = "changed after saving";

        var loaded = new ObjectStore(temp.Path).Load<List<Record>>("LocalTargetList");

        Assert.Equal(["Постер", "second"], loaded.Select(r => r.targetName));
        Assert.True(loaded[0].privacy);
        Assert.Equal(7, loaded[0].serverId);
        Assert.Null(loaded[1].serverId);
        Assert.Equal(["a.jpg", "b.png"], loaded[0].files);
        // The field's name appears in the file exactly as declared, so renaming a field changes
        // the stored format.
        Assert.Contains("\"targetName\"", File.ReadAllText(store.FilePath));
    }

    [Fact]
    public void Exists_and_Delete_are_persisted()
    {
        var store = new ObjectStore(temp.Path);
        Assert.False(store.Exists("a"));
        store.Save("a", 1);
        store.Save("b", "two");
        // Delete must write the file itself, since nothing is saved after it.
        store.Delete("a");

        var reopened = new ObjectStore(temp.Path);
        Assert.False(reopened.Exists("a"));
        Assert.Equal("two", reopened.Load<string>("b"));
    }

    [Fact]
    public void Loading_a_missing_key_or_the_wrong_type_says_so()
    {
        var store = new ObjectStore(temp.Path);
        store.Save("list", new[] { 1, 2 });

        // The message has to mention Exists, the call to make before loading a key that may be
        // absent.
        Assert.Contains("Exists", Assert.Throws<KeyNotFoundException>(() => store.Load<int[]>("missing")).Message);
        // An array stored under the key cannot become a Record; the error names the key.
        Assert.Contains("list", Assert.Throws<InvalidDataException>(() => store.Load<Record>("list")).Message);
    }

    [Fact]
    public void A_corrupt_file_is_moved_aside_logged_and_the_store_starts_empty()
    {
        var bytes = new byte[] { 0x7B, 0x22, 0xFF, 0x00, 0x13 };
        File.WriteAllBytes(temp.Combine(ObjectStore.FileName), bytes);
        var logger = new ListLogger();

        var store = new ObjectStore(temp.Path, logger);

        Assert.False(store.Exists("LocalTargetList"));
        var aside = Assert.Single(Directory.GetFiles(temp.Path, ObjectStore.FileName + ".corrupt-*"));
        Assert.Equal(bytes, File.ReadAllBytes(aside));
        // The warning carries the full path of the moved file, so its content can be found again.
        Assert.Contains(logger.Entries, e => e.Level == LogLevel.Warning && e.Message.Contains(aside));
        store.Save("LocalTargetList", new List<Record>());
        Assert.True(new ObjectStore(temp.Path).Exists("LocalTargetList"));
        // Still one: the file saved after the damage was opened again without being set aside.
        Assert.Single(Directory.GetFiles(temp.Path, ObjectStore.FileName + ".corrupt-*"));
    }

    [Fact]
    public void A_failed_write_throws_and_keeps_the_previous_value()
    {
        var store = new ObjectStore(temp.Path);
        store.Save("a", 1);
        // A folder where the file belongs makes the final rename fail.
        File.Delete(store.FilePath);
        Directory.CreateDirectory(store.FilePath);

        // Both changes need the file replaced, so each must fail while a folder holds its name.
        Assert.ThrowsAny<IOException>(() => store.Save("a", 2));
        Assert.ThrowsAny<IOException>(() => store.Delete("a"));

        // With the file gone, this value can only come from memory: neither the failed save nor
        // the failed delete may have changed it.
        Assert.Equal(1, store.Load<int>("a"));
        // A failed write also has to clear away its temporary file.
        Assert.Empty(Directory.GetFiles(temp.Path, "*.tmp-*"));
    }
}
