/*
 * Checks that a preferences store keeps its values on disk, holds secret keys in a separate file
 * and recovers from a file it cannot read. The test framework builds a new instance of the class
 * for each test, so no two tests share a temporary folder. Results are mostly read back through a
 * second store opened on the same folder, so that they come from disk and not from the first
 * store's memory.
 */
using Framelink.Platform.Storage;

namespace Framelink.Platform.Tests.Storage;

public sealed class PreferencesStoreTests : IDisposable
{
    private readonly TempFolder temp = new();

    public void Dispose() => temp.Dispose();

    /// <summary>
    /// Only refresh_token is declared secret, so Email and name go to the plain file. Reopening
    /// through this same helper keeps the split identical for writer and reader.
    /// </summary>
    private PreferencesStore Open() => new(temp.Path, secretKeys: ["refresh_token"]);

    [Fact]
    public void Values_survive_a_new_store_on_the_same_folder()
    {
        var store = Open();
        store.SetString("Email", "user@example.com");
        store.SetString("name", "Пользователь ✓");
        store.SetString("refresh_token", "rt-1");
        // Writing Email twice checks that the later value replaces the earlier one after a reload.
        store.SetString("Email", "other@example.com");
        store.DeleteKey("name");

        var reopened = Open();
        Assert.Equal("other@example.com", reopened.GetString("Email"));
        Assert.Equal("rt-1", reopened.GetString("refresh_token"));
        Assert.False(reopened.HasKey("name"));
        // A missing key reads as an empty string, not null, unless the caller passes a fallback.
        Assert.Equal("", reopened.GetString("name"));
        Assert.Equal("fallback", reopened.GetString("missing", "fallback"));
    }

    [Fact]
    public void DeleteAll_forgets_plain_and_secret_keys_on_disk()
    {
        var store = Open();
        store.SetString("Email", "user@example.com");
        store.SetString("refresh_token", "rt-1");

        store.DeleteAll();

        Assert.False(store.HasKey("Email"));
        var reopened = Open();
        Assert.False(reopened.HasKey("Email"));
        Assert.False(reopened.HasKey("refresh_token"));
        // ReadAllText throws if the file is absent, so the secrets file has to exist still,
        // without the old value.
        Assert.DoesNotContain("rt-1", File.ReadAllText(store.SecretFilePath));
    }

    [Fact]
    public void A_secret_lives_only_in_the_user_only_secrets_file()
    {
        var store = Open();
        store.SetString("Email", "user@example.com");
        store.SetString("refresh_token", "rt-secret-value");

        Assert.Contains("rt-secret-value", File.ReadAllText(store.SecretFilePath));
        Assert.DoesNotContain("rt-secret-value", File.ReadAllText(store.PlainFilePath));
        // File.GetUnixFileMode throws on Windows, so the owner-only mode (0600) is checked
        // elsewhere only.
        if (!OperatingSystem.IsWindows())
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.SecretFilePath));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(store.PlainFilePath));
        }
    }

    [Theory]
    [InlineData("not json at all")]
    [InlineData("")]
    [InlineData("{\"Email\": \"user@exa")]
    [InlineData("[\"Email\"]")]
    [InlineData("{\"Email\": 42}")]
    [InlineData("{\"Email\": null}")]
    public void An_unreadable_file_is_moved_aside_logged_and_not_overwritten(string content)
    {
        // The file must exist before the store is built. The cases include valid JSON of the wrong
        // shape: an array, and an object whose value is a number or null.
        File.WriteAllText(temp.Combine(PreferencesStore.FileName), content);
        var logger = new ListLogger();

        var store = new PreferencesStore(temp.Path, logger: logger);
        store.SetString("Email", "new@example.com");

        Assert.Equal("new@example.com", new PreferencesStore(temp.Path).GetString("Email"));
        // Exactly one file set aside shows that the later save did not cause a second move.
        var aside = Assert.Single(Directory.GetFiles(temp.Path, PreferencesStore.FileName + ".corrupt-*"));
        Assert.Equal(content, File.ReadAllText(aside));
        var warning = Assert.Single(logger.Entries, e => e.Level == Microsoft.Extensions.Logging.LogLevel.Warning);
        Assert.Contains(aside, warning.Message);
    }
}
