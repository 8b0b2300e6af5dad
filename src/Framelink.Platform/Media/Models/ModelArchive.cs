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
    private readonly Dictionary<string, byte[]> files;

    private ModelArchive(Dictionary<string, byte[]> files) => this.files = files;

    public IReadOnlyCollection<string> Names => this.files.Keys;

    public bool TryGet(string name, out byte[] bytes) => this.files.TryGetValue(Normalize(name), out bytes!);

    /// <summary>Extracts every file entry; throws <see cref="ArchiveRejectedException"/> for a broken or unsafe archive.</summary>
    public static ModelArchive Extract(byte[] zip, ArchiveLimits? limits = null)
    {
        limits ??= ArchiveLimits.Default;
        try
        {
            using var archive = new ZipArchive(new MemoryStream(zip, writable: false), ZipArchiveMode.Read);
            if (archive.Entries.Count > limits.MaxEntries)
                throw new ArchiveRejectedException($"The archive holds {archive.Entries.Count} entries, more than {limits.MaxEntries}.");

            // The declared sizes first: an archive over the limits is refused before anything is inflated.
            var declared = archive.Entries.Sum(e => e.Length);
            if (declared > limits.MaxTotalBytes)
                throw new ArchiveRejectedException($"The archive inflates past {limits.MaxTotalBytes} bytes ({declared} declared).");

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

    /// <summary>
    /// Inflates one entry into exactly the size its header declares, after checking that size against the
    /// limits, so a hostile archive is refused before it costs more memory than the limits allow; an entry
    /// that inflates to more or less than it declares is refused too.
    /// </summary>
    private static byte[] Inflate(ZipArchiveEntry entry, string name, ArchiveLimits limits, ref long total)
    {
        var declared = entry.Length;
        if (declared > limits.MaxEntryBytes)
            throw new ArchiveRejectedException($"The archive entry '{name}' inflates past {limits.MaxEntryBytes} bytes.");
        if (total + declared > limits.MaxTotalBytes)
            throw new ArchiveRejectedException($"The archive inflates past {limits.MaxTotalBytes} bytes.");
        total += declared;
        var bytes = new byte[declared];
        using var source = entry.Open();
        var filled = 0;
        int read;
        while (filled < bytes.Length && (read = source.Read(bytes, filled, bytes.Length - filled)) > 0)
            filled += read;
        if (filled < bytes.Length)
            throw new ArchiveRejectedException($"The archive entry '{name}' is shorter than its header says.");
        Span<byte> probe = stackalloc byte[1];
        if (source.Read(probe) > 0)
            throw new ArchiveRejectedException($"The archive entry '{name}' inflates past the size its header declares.");
        return bytes;
    }
}
