namespace Framelink.Platform.Media.Models;

/// <summary>
/// Bounds on what extracting an archive may produce. Sizes are counted while inflating, never
/// taken from the entry headers, so an archive that lies about its sizes is caught as well.
/// </summary>
public sealed record ArchiveLimits(int MaxEntries = 2_000, long MaxEntryBytes = 128L << 20, long MaxTotalBytes = 512L << 20)
{
    public static readonly ArchiveLimits Default = new();
}
