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

    private readonly object _gate = new();
    private readonly JsonSerializerOptions _options;
    private readonly JsonStoreFile<JsonElement> _file;
    private Dictionary<string, JsonElement> _entries;

    /// <param name="folder">Where the file lives, usually <see cref="AppDirectories.Root"/>; created if missing.</param>
    public ObjectStore(string folder, ILogger? logger = null, JsonSerializerOptions? options = null)
    {
        AppDirectories.CreatePrivateFolder(folder);
        _options = options ?? DefaultJsonOptions;
        _file = new JsonStoreFile<JsonElement>(Path.Combine(folder, FileName), logger ?? NullLogger.Instance, _options);
        _entries = _file.Load();
    }

    public string FilePath => _file.Path;

    /// <summary>Where an unreadable store file was kept when the store opened; null when it read fine.</summary>
    public string? SetAsidePath => _file.MovedAside;

    public bool Exists(string key)
    {
        lock (_gate)
            return _entries.ContainsKey(key);
    }

    /// <summary>
    /// Stores a snapshot of <paramref name="value"/> and writes the file before returning. If
    /// the write fails, the exception propagates and the store keeps its previous value.
    /// </summary>
    public void Save<T>(string key, T value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var element = JsonSerializer.SerializeToElement(value, _options);
        lock (_gate)
            Commit(new Dictionary<string, JsonElement>(_entries) { [key] = element });
    }

    /// <summary>A fresh copy of the value saved under <paramref name="key"/>.</summary>
    /// <exception cref="KeyNotFoundException">Nothing is saved under the key; ask <see cref="Exists"/> first.</exception>
    /// <exception cref="InvalidDataException">The saved value does not read as <typeparamref name="T"/>.</exception>
    public T Load<T>(string key)
    {
        JsonElement element;
        lock (_gate)
        {
            if (!_entries.TryGetValue(key, out element))
                throw new KeyNotFoundException($"The object store holds nothing under '{key}'; check Exists(key) before loading.");
        }
        try
        {
            return element.Deserialize<T>(_options)!;
        }
        catch (JsonException e)
        {
            throw new InvalidDataException($"The value under '{key}' does not read as {typeof(T).Name}: {e.Message}", e);
        }
    }

    public void Delete(string key)
    {
        lock (_gate)
        {
            if (!_entries.ContainsKey(key))
                return;
            var next = new Dictionary<string, JsonElement>(_entries);
            next.Remove(key);
            Commit(next);
        }
    }

    // Memory changes only once the file holds the new entries, so the two never disagree.
    private void Commit(Dictionary<string, JsonElement> next)
    {
        _file.Save(next);
        _entries = next;
    }
}
