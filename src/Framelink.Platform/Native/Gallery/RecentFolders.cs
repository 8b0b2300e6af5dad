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

    private readonly JsonStoreFile<string[]> file;
    private List<string> folders;

    public RecentFolders(string path, ILogger? log = null)
    {
        Directory.CreateDirectory(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(path))!);
        file = new JsonStoreFile<string[]>(path, log ?? NullLogger.Instance, new JsonSerializerOptions());
        this.folders = file.Load().GetValueOrDefault(Key)?.ToList() ?? new();
    }

    public IReadOnlyList<string> Folders => this.folders.Where(Directory.Exists).ToArray();

    public void Remember(string folder)
    {
        var full = System.IO.Path.GetFullPath(folder);
        this.folders.Remove(full);
        this.folders.Insert(0, full);
        if (this.folders.Count > Capacity)
            this.folders = this.folders.Take(Capacity).ToList();
        file.Save(new Dictionary<string, string[]> { [Key] = this.folders.ToArray() });
    }
}
