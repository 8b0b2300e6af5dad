using System.Globalization;

namespace Framelink.Bench.Startup;

/// <summary>
/// Where this process's resident memory is, from /proc/self/smaps: the software GL driver, the
/// vision library, the runtime's and other files, the C heap's main area, the managed heap (what
/// the collector has committed) and the other anonymous memory (C allocator arenas, thread stacks,
/// driver buffers). Megabytes, one line.
/// </summary>
static class MemoryParts
{
    public static string Read()
    {
        var parts = new Dictionary<string, long>();
        string part = "anonymous";
        foreach (var line in File.ReadLines("/proc/self/smaps"))
        {
            if (line.Length > 0 && char.IsAsciiHexDigit(line[0]) && IsMappingLine(line))
                part = PartOf(line);
            else if (line.StartsWith("Rss:", StringComparison.Ordinal))
                parts[part] = parts.GetValueOrDefault(part) + long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1], CultureInfo.InvariantCulture) * 1024;
        }
        long managed = GC.GetGCMemoryInfo().TotalCommittedBytes;
        parts["anonymous"] = parts.GetValueOrDefault("anonymous") - managed;
        parts["managed heap"] = managed;
        return string.Join(", ", parts.OrderByDescending(p => p.Value).Select(p => $"{p.Key} {p.Value / (1024.0 * 1024):0}"));
    }

    static bool IsMappingLine(string line)
    {
        int dash = line.IndexOf('-'), space = line.IndexOf(' ');
        return dash > 0 && space > dash;
    }

    static string PartOf(string mapping)
    {
        var fields = mapping.Split(' ', 6, StringSplitOptions.RemoveEmptyEntries);
        var name = fields.Length > 5 ? fields[5].Trim() : "";
        var file = Path.GetFileName(name);
        if (name == "[heap]") return "C heap (main)";
        if (name.Length == 0 || name.StartsWith('[')) return "anonymous";
        if (file.StartsWith("libLLVM", StringComparison.Ordinal) || file.Contains("_dri", StringComparison.Ordinal) || file.StartsWith("libgallium", StringComparison.Ordinal) || file.StartsWith("libGL", StringComparison.Ordinal)) return "GL driver";
        if (file.StartsWith("libOpenCvSharp", StringComparison.Ordinal) || file.StartsWith("libopencv", StringComparison.Ordinal)) return "vision library";
        if (name.StartsWith("/memfd:doublemapper", StringComparison.Ordinal) || file.StartsWith("libcoreclr", StringComparison.Ordinal) || file.StartsWith("libclrjit", StringComparison.Ordinal) || file.EndsWith(".dll", StringComparison.Ordinal)) return "runtime and assemblies";
        if (name.StartsWith("/SYSV", StringComparison.Ordinal)) return "shared with the X server";
        return "other files";
    }
}
