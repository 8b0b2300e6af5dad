using System.Globalization;
using System.Runtime.InteropServices;

namespace Framelink.Bench.MainJob;

/// <summary>
/// The C allocator's own count (glibc's <c>mallinfo2</c>, summed over every arena): bytes handed
/// out and not yet freed, against bytes the allocator holds free. The first growing is a leak; the
/// second growing while the first stays is fragmentation or arenas kept for threads.
/// </summary>
static class NativeMemory
{
    public readonly record struct Allocator(double InUseMb, double FreeHeldMb, double MappedMb);

    public static Allocator? Read()
    {
        try
        {
            var m = mallinfo2();
            const double Mb = 1024 * 1024;
            return new Allocator(((double)m.uordblks + m.hblkhd) / Mb, m.fordblks / Mb, m.hblkhd / Mb);
        }
        catch (Exception e) when (e is EntryPointNotFoundException or DllNotFoundException)
        {
            return null;
        }
    }

    /// <summary>Resident kilobytes of every mapping in /proc/self/smaps, keyed by its address range and name.</summary>
    public static Dictionary<string, long> Mappings()
    {
        var map = new Dictionary<string, long>();
        string key = "";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            int dash = line.IndexOf('-'), space = line.IndexOf(' ');
            if (dash > 0 && space > dash && char.IsAsciiHexDigit(line[0]))
            {
                var fields = line.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
                key = fields[0] + " " + (fields.Length > 5 ? fields[5].Trim() : "[anonymous]");
            }
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                map[key] = map.GetValueOrDefault(key) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture);
        }
        return map;
    }

    /// <summary>The mappings that grew most from <paramref name="before"/> to <paramref name="after"/>, one a line.</summary>
    public static IEnumerable<string> Growth(Dictionary<string, long> before, Dictionary<string, long> after, int top)
        => after.Select(a => (a.Key, Grown: a.Value - before.GetValueOrDefault(a.Key)))
            .Concat(before.Where(b => !after.ContainsKey(b.Key)).Select(b => (b.Key, Grown: -b.Value)))
            .OrderByDescending(g => g.Grown).Take(top)
            .Select(g => $"  {g.Grown / 1024.0,8:+0.0;-0.0} MB  {g.Key}");

    [StructLayout(LayoutKind.Sequential)]
    struct MallInfo2
    {
        public nuint arena, ordblks, smblks, hblks, hblkhd, usmblks, fsmblks, uordblks, fordblks, keepcost;
    }

    [DllImport("libc")]
    static extern MallInfo2 mallinfo2();
}
