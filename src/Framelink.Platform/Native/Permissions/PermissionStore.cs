using System.Text.Json;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Permissions;

/// <summary>
/// Remembers the user's answers to permission prompts (such as "android.permission.READ_CONTACTS")
/// in a small JSON file. Each answer is written at once and atomically (temp file, flush, rename),
/// so a crash never loses an earlier answer. A file that does not read is moved aside, logged, and
/// every permission counts as not asked. Main thread only.
/// </summary>
public sealed class PermissionStore
{
    private readonly Dictionary<string, PermissionState> _answers;
    private readonly ILogger _log;

    public PermissionStore(string path, ILogger? log = null)
    {
        Path = path;
        _log = log ?? NullLogger.Instance;
        _answers = Load();
    }

    public string Path { get; }

    public PermissionState Get(string permission) =>
        _answers.TryGetValue(permission, out var state) ? state : PermissionState.NotAsked;

    public bool IsGranted(string permission) => Get(permission) == PermissionState.Granted;

    /// <summary>Records an answer and writes the file before returning.</summary>
    public void Set(string permission, bool granted)
    {
        _answers[permission] = granted ? PermissionState.Granted : PermissionState.Denied;
        Save();
    }

    private Dictionary<string, PermissionState> Load()
    {
        if (!File.Exists(Path))
            return new();
        try
        {
            var raw = JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path)) ?? new();
            return raw.Where(kv => Enum.TryParse<PermissionState>(kv.Value, out _))
                .ToDictionary(kv => kv.Key, kv => Enum.Parse<PermissionState>(kv.Value));
        }
        catch (Exception e) when (e is JsonException or IOException or UnauthorizedAccessException)
        {
            var aside = Path + ".unreadable-" + DateTime.UtcNow.ToString("yyyyMMddHHmmss");
            _log.LogWarning("Permission answers in {Path} do not read ({Message}); kept as {Aside}", Path, e.Message, aside);
            try { File.Move(Path, aside, overwrite: true); }
            catch (IOException) { }
            return new();
        }
    }

    private void Save()
    {
        var dir = System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(Path))!;
        Directory.CreateDirectory(dir);
        var temp = Path + ".tmp";
        var json = JsonSerializer.Serialize(_answers.ToDictionary(kv => kv.Key, kv => kv.Value.ToString()), new JsonSerializerOptions { WriteIndented = true });
        using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write, FileShare.None))
        using (var writer = new StreamWriter(stream))
        {
            writer.Write(json);
            writer.Flush();
            stream.Flush(flushToDisk: true);
        }
        File.Move(temp, Path, overwrite: true);
    }
}
