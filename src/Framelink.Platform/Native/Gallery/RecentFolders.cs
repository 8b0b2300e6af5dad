using System.Text.Json;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Framelink.Platform.Native.Gallery;

/// <summary>
/// The folders files were last picked from, newest first, kept in a small file so the browser
/// offers them next time. At most <see cref="Capacity"/> are kept; folders that no longer exist
/// are left out when listed.
/// </summary>
public sealed class RecentFolders
{
    public const int Capacity = 5;
    private const string Key = "folders";

    private readonly JsonStoreFile<string[]> _file;
    private List<string> _folders;

    public RecentFolders(string path, ILogger? log = null)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        _file = new JsonStoreFile<string[]>(path, log ?? NullLogger.Instance, new JsonSerializerOptions());
        _folders = _file.Load().GetValueOrDefault(Key)?.ToList() ?? new();
    }

    public IReadOnlyList<string> Folders => _folders.Where(Directory.Exists).ToArray();

    public void Remember(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        _folders.Remove(full);
        _folders.Insert(0, full);
        if (_folders.Count > Capacity)
            _folders = _folders.Take(Capacity).ToList();
        _file.Save(new Dictionary<string, string[]> { [Key] = _folders.ToArray() });
    }
}
