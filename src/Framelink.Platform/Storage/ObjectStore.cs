using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Storage;

/// <summary>
/// Typed values by key, kept as JSON in one default file (<c>objects.json</c>) and written whole,
/// atomically, after every change. Public fields and properties are stored under their own
/// names, so a record of plain fields reads back field for field. Safe to call from any thread.
/// </summary>
public sealed class ObjectStore
{
    public const string FileName = "objects.json";

    // Fields included, names kept as declared.
    private static readonly JsonSerializerOptions DefaultJsonOptions = new() { IncludeFields = true };

    private readonly object gate = new();
    private readonly JsonSerializerOptions options;
    private readonly JsonStoreFile<JsonElement> file;
    private Dictionary<string, JsonElement> entries;

    /// <param name="folder">Where the file lives, usually <see cref="AppDirectories.Root"/>; created if missing.</param>
    public ObjectStore(string folder, ILogger? logger = null, JsonSerializerOptions? options = null)
    {
        AppDirectories.CreatePrivateFolder(folder);
        this.options = options ?? DefaultJsonOptions;
        file = new JsonStoreFile<JsonElement>(Path.Combine(folder, FileName), logger ?? NullLogger.Instance, this.options);
        entries = file.Load();
    }

    public string FilePath => file.Path;

    /// <summary>Where an unreadable store file was kept when the store opened; null when it read fine.</summary>
    public string? SetAsidePath => file.MovedAside;

    public bool Exists(string key)
    {
        lock (gate)
            return entries.ContainsKey(key);
    }

    /// <summary>
    /// Stores a snapshot of <paramref name="value"/> and writes the file before returning. If
    /// the write fails, the exception propagates and the store keeps its previous value.
    /// </summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var element = JsonSerializer.SerializeToElement(value, this.options);
        lock (gate)
            Commit(new Dictionary<string, JsonElement>(entries) { [key] = element });
    }

    /// <summary>
    /// <paramref name="value"/> as the store would keep it, read now: a snapshot another thread
    /// may <see cref="Save{T}"/> later while the value itself goes on changing.
    /// </summary>
    public JsonElement Snapshot<T>(T value) => JsonSerializer.SerializeToElement(value, this.options);

    /// <summary>A fresh copy of the value saved under <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">Nothing is saved under the key; ask <see cref="Exists"/> first.</exception>
    /// <exception cref="InvalidDataException">The saved value does not read as <typeparamref name="T"/>.</exception>
    public T Load<T>(string key)
    {
        JsonElement element;
        lock (gate)
        {
            if (!entries.TryGetValue(key, out element))
                throw new KeyNotFoundException($"The object store holds nothing under '{key}'; check Exists(key) before loading.");
        }
        try
        {
            return element.Deserialize<T>(this.options)!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The value under '{key}' does not read as {typeof(T).Name}: {e.Message}", e);
        }
    }

    public void Delete(string key)
    {
        lock (gate)
        {
            if (!entries.ContainsKey(key))
                return;
            var next = new Dictionary<string, JsonElement>(entries);
            next.Remove(key);
            Commit(next);
        }
    }

    // Memory changes only once the file holds the new entries, so the two never disagree.
    private void Commit(Dictionary<string, JsonElement> next)
    {
        file.Save(next);
        entries = next;
    }
}
