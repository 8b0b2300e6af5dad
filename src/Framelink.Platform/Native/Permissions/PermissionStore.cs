using System.Text.Json;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Permissions;

/// <summary>
/// Remembers the user's answers to permission prompts (such as "android.permission.READ_CONTACTS")
/// in a small JSON file of its own, apart from the preferences, so clearing those does not forget
/// them. Each answer is written at once and atomically. A file that does not read is moved aside
/// and logged, and every permission counts as not asked. Main thread only.
/// </summary>
public sealed class PermissionStore
{
    public const string FileName = "permissions.json";

    private readonly JsonStoreFile<string> file;
    private readonly Dictionary<string, string> answers;

    public PermissionStore(string path, ILogger? log = null)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(path))!);
        file = new JsonStoreFile<string>(path, log ?? NullLogger.Instance, new JsonSerializerOptions { WriteIndented = true });
        answers = file.Load();
    }

    public PermissionState Get(string permission) =>
        answers.TryGetValue(permission, out var raw) && Enum.TryParse<PermissionState>(raw, out var state) ? state : PermissionState.NotAsked;

    public bool IsGranted(string permission) => Get(permission) == PermissionState.Granted;

    /// <summary>Records an answer and writes the file before returning.</summary>
    public void Set(string permission, bool granted)
    {
        answers[permission] = (granted ? PermissionState.Granted : PermissionState.Denied).ToString();
        file.Save(answers);
    }
}
