using System.Text.Json;
using Microsoft.Extensions.Logging;

namespace Framelink.Platform.Storage;

/// <summary>
/// One store file: a JSON object of values by key, read whole and written whole (atomically).
/// A file that cannot be read as such is moved aside as <c>name.corrupt-&lt;UTC time&gt;</c> and
/// logged, and the store starts empty; it is never overwritten in place.
/// </summary>
internal sealed class JsonStoreFile<TValue>
{
    private readonly ILogger logger;
    private readonly JsonSerializerOptions options;

    public JsonStoreFile(string path, ILogger logger, JsonSerializerOptions options)
    {
        Path = path;
        this.logger = logger;
        this.options = options;
    }

    public string Path { get; }

    /// <summary>Where the last <see cref="Load"/> moved an unreadable file; null when it read the file or found none.</summary>
    public string? MovedAside { get; private set; }

    /// <summary>The file's entries, or an empty map when the file is absent or was moved aside.</summary>
    /// <exception cref="IOException">The file is unreadable and could not be moved aside either.</exception>
    public Dictionary<string, TValue> Load()
    {
        MovedAside = null;
        AtomicFile.DeleteLeftovers(Path);
        if (!File.Exists(Path))
            return new Dictionary<string, TValue>();
        string reason;
        try
        {
            var map = JsonSerializer.Deserialize<Dictionary<string, TValue>>(File.ReadAllBytes(Path), this.options);
            if (map is not null && map.Values.All(v => v is not null))
                return map;
            reason = "it holds a null where a value belongs";
        }
        catch (JsonException e)
        {
            reason = e.Message;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            reason = e.Message;
        }
        MoveAside(reason);
        return new Dictionary<string, TValue>();
    }

    public void Save(Dictionary<string, TValue> entries) =>
        AtomicFile.WriteAllBytes(Path, JsonSerializer.SerializeToUtf8Bytes(entries, this.options));

    private void MoveAside(string reason)
    {
        var stamp = DateTime.UtcNow.ToString("yyyyMMdd'T'HHmmssfff'Z'");
        var aside = $"{Path}.corrupt-{stamp}";
        for (var n = 1; File.Exists(aside); n++)
            aside = $"{Path}.corrupt-{stamp}-{n}";
        try
        {
            File.Move(Path, aside);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            this.logger.LogError("Store file {Path} is unreadable ({Reason}) and could not be moved aside: {Error}",
                Path, reason, e.Message);
            throw new IOException(
                $"Store file '{Path}' is unreadable and could not be moved aside; move or delete it by hand, then start again.", e);
        }
        MovedAside = aside;
        this.logger.LogWarning("Store file {Path} was unreadable ({Reason}); kept it as {Aside} and started empty",
            Path, reason, aside);
    }
}
