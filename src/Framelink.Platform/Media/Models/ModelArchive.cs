using System.IO.Compression;

namespace Framelink.Platform.Media.Models;

/// <summary>
/// The files of a zip archive, extracted into memory. Nothing is written to disk, and the whole
/// archive is refused when any entry names a path outside its root (a <c>..</c> segment, an
/// absolute path, a drive letter) or when extraction would pass the <see cref="ArchiveLimits"/>.
/// Names use '/' and compare without regard to case, as archives made on other systems expect.
/// </summary>
public sealed class ModelArchive
{
    private readonly Dictionary<string, byte[]> _files;

    private ModelArchive(Dictionary<string, byte[]> files) => _files = files;

    public IReadOnlyCollection<string> Names => _files.Keys;

    public bool TryGet(string name, out byte[] bytes) => _files.TryGetValue(Normalize(name), out bytes!);

    /// <summary>Extracts every file entry; throws <see cref="ArchiveRejectedException"/> for a broken or unsafe archive.</summary>
    public static ModelArchive Extract(byte[] zip, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            if (archive.Entries.Count > limits.MaxEntries)
                throw new ArchiveRejectedException($"The archive holds {archive.Entries.Count} entries, more than {limits.MaxEntries}.");

            var files = new Dictionary<string, byte[]>(StringComparer.OrdinalIgnoreCase);
            long total = 0;
            foreach (var entry in archive.Entries)
            {
                var name = CheckedName(entry.FullName);
                if (name.EndsWith('/'))
                    continue;
                var bytes = Inflate(entry, name, limits, ref total);
                if (!files.TryAdd(name, bytes))
                    throw new ArchiveRejectedException($"The archive holds '{name}' twice.");
            }
            return new ModelArchive(files);
        }
        catch (InvalidDataException e)
        {
            throw new ArchiveRejectedException($"The archive is broken: {e.Message}", e);
        }
    }

    /// <summary>The entry's name with '/' separators, or a refusal when it could leave the archive's root.</summary>
    internal static string CheckedName(string raw)
    {
        var name = raw.Replace('\\', '/');
        bool absolute = name.StartsWith('/') || (name.Length >= 2 && name[1] == ':') || name.Contains('\0');
        if (absolute || name.Split('/').Any(s => s == ".."))
            throw new ArchiveRejectedException($"The archive entry '{raw}' points outside the archive.");
        return Normalize(name);
    }

    private static string Normalize(string name)
    {
        var parts = name.Replace('\\', '/').Split('/').Where(s => s.Length > 0 && s != ".");
        var joined = string.Join('/', parts);
        return name.EndsWith('/') ? joined + "/" : joined;
    }

    private static byte[] Inflate(ZipArchiveEntry entry, string name, ArchiveLimits limits, ref long total)
    {
        using var source = entry.Open();
        using var buffer = new MemoryStream();
        var chunk = new byte[81920];
        int read;
        while ((read = source.Read(chunk, 0, chunk.Length)) > 0)
        {
            buffer.Write(chunk, 0, read);
            total += read;
            if (buffer.Length > limits.MaxEntryBytes)
                throw new ArchiveRejectedException($"The archive entry '{name}' inflates past {limits.MaxEntryBytes} bytes.");
            if (total > limits.MaxTotalBytes)
                throw new ArchiveRejectedException($"The archive inflates past {limits.MaxTotalBytes} bytes.");
        }
        return buffer.ToArray();
    }
}
