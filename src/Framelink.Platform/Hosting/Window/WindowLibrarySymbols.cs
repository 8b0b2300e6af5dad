using System.Runtime.InteropServices;
using Raylib_cs;

namespace Framelink.Platform.Hosting.Window;

/// <summary>
/// Addresses in this process of functions the window library holds but does not export (its
/// windowing layer is linked in): found by name in the library file's symbol table, which is
/// read once, and placed by where an exported function landed.
/// </summary>
static class WindowLibrarySymbols
{
    const string FileName = "libraylib.so", Anchor = "InitWindow";
    static readonly Lazy<Dictionary<string, ulong>> Table = new(ReadTable);

    /// <summary>
    /// A lookup of the address of each of <paramref name="names"/>; throws
    /// <see cref="InvalidOperationException"/> naming the first one the library lacks.
    /// </summary>
    public static Func<string, IntPtr> Find(params string[] names)
    {
        var library = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var table = Table.Value;
        foreach (var n in names)
            if (!table.ContainsKey(n)) throw new InvalidOperationException($"{FileName} has no symbol {n}");
        long bias = (long)NativeLibrary.GetExport(library, Anchor) - (long)table[Anchor];
        return n => (IntPtr)(bias + (long)table[n]);
    }

    // Every name a caller may ask for, read from the file in one pass.
    static readonly string[] Known =
    {
        Anchor, "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback", "glfwSetCharCallback",
        "glfwGetX11Display", "glfwSetWindowRefreshCallback",
    };

    static Dictionary<string, ulong> ReadTable()
    {
        NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
        var path = MappedPath() ?? throw new InvalidOperationException($"{FileName} is not among the process's mapped files");
        var table = ElfSymbols.Find(path, Known);
        if (!table.ContainsKey(Anchor)) throw new InvalidOperationException($"{FileName} has no symbol {Anchor}");
        return table;
    }

    static string? MappedPath()
    {
        foreach (var line in File.ReadLines("/proc/self/maps"))
        {
            int slash = line.IndexOf('/');
            if (slash >= 0 && line.EndsWith("/" + FileName, StringComparison.Ordinal)) return line[slash..];
        }
        return null;
    }
}
