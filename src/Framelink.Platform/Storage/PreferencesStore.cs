using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Storage;

/// <summary>
/// Strings by key, kept in <c>preferences.json</c> under a folder and written after every change.
/// Keys named as secret when the store is made (a refresh token, say) live in a separate
/// <c>secrets.json</c>, so the plain file can be read or attached to a report without them.
/// Both files are written atomically and user-only (0600 on Unix). Safe to call from any thread.
/// </summary>
public sealed class PreferencesStore
{
    public const string FileName = "preferences.json";
    public const string SecretsFileName = "secrets.json";

    private static readonly JsonSerializerOptions JsonOptions = new() { WriteIndented = true };

    private readonly object gate = new();
    private readonly HashSet<string> secretKeys;
    private readonly JsonStoreFile<string> plainFile;
    private readonly JsonStoreFile<string> secretFile;
    private Dictionary<string, string> plain;
    private Dictionary<string, string> secret;

    /// <param name="folder">Where the files live, usually <see cref="AppDirectories.Root"/>; created if missing.</param>
    /// <param name="secretKeys">Keys whose values go to the secrets file.</param>
    /// <param name="logger">Told when a file was unreadable and moved aside.</param>
    public PreferencesStore(string folder, IEnumerable<string>? secretKeys = null, ILogger? logger = null)
    {
        AppDirectories.CreatePrivateFolder(folder);
        logger ??= NullLogger.Instance;
        this.secretKeys = new HashSet<string>(secretKeys ?? [], StringComparer.Ordinal);
        plainFile = new JsonStoreFile<string>(Path.Combine(folder, FileName), logger, JsonOptions);
        secretFile = new JsonStoreFile<string>(Path.Combine(folder, SecretsFileName), logger, JsonOptions);
        plain = plainFile.Load();
        this.secret = secretFile.Load();
    }

    public string PlainFilePath => plainFile.Path;
    public string SecretFilePath => secretFile.Path;

    public bool IsSecret(string key) => this.secretKeys.Contains(key);

    public bool HasKey(string key)
    {
        lock (gate)
            return MapFor(key).ContainsKey(key);
    }

    /// <summary>The stored value, or <paramref name="defaultValue"/> when the key is absent.</summary>
    public string GetString(string key, string defaultValue = "")
    {
        lock (gate)
            return MapFor(key).TryGetValue(key, out var value) ? value : defaultValue;
    }

    /// <summary>
    /// Stores the value and writes its file before returning. If the write fails, the exception
    /// propagates and the store keeps its previous value.
    /// </summary>
    public void SetString(string key, string value)
    {
        ArgumentNullException.ThrowIfNull(key);
        ArgumentNullException.ThrowIfNull(value);
        lock (gate)
        {
            var map = MapFor(key);
            if (map.TryGetValue(key, out var old) && old == value)
                return;
            Commit(IsSecret(key), new Dictionary<string, string>(map) { [key] = value });
        }
    }

    public void DeleteKey(string key)
    {
        lock (gate)
        {
            var map = MapFor(key);
            if (!map.ContainsKey(key))
                return;
            var next = new Dictionary<string, string>(map);
            next.Remove(key);
            Commit(IsSecret(key), next);
        }
    }

    /// <summary>Forgets every key, plain and secret, and writes both files empty.</summary>
    public void DeleteAll()
    {
        lock (gate)
        {
            // Secrets first: if the second write fails, the token is gone already.
            Commit(secret: true, []);
            Commit(secret: false, []);
        }
    }

    private Dictionary<string, string> MapFor(string key) => IsSecret(key) ? this.secret : plain;

    // Memory changes only once the file holds the new entries, so the two never disagree.
    private void Commit(bool secret, Dictionary<string, string> next)
    {
        if (secret)
        {
            secretFile.Save(next);
            this.secret = next;
        }
        else
        {
            plainFile.Save(next);
            plain = next;
        }
    }
}
