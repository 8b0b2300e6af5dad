using System.Runtime.InteropServices;
using Framelink.Platform.Native;

namespace Framelink.CrashingHost;

/// <summary>
/// <c>--arenas LIMIT</c>: the C allocator's arenas before and after sixteen threads allocate at once,
/// with the arena limit asked first thing (none for 0), printed as "arenas BEFORE AFTER".
/// </summary>
static class ArenaCount
{
    public static int Run(int limit)
    {
        if (limit > 0 && !NativeHeap.LimitArenas(limit)) return 3;
        int before = Arenas();
        using var start = new Barrier(16);
        var threads = Enumerable.Range(0, 16).Select(_ => new Thread(() =>
        {
            start.SignalAndWait();
            var blocks = new IntPtr[2000];
            for (int round = 0; round < 20; round++)
            {
                for (int i = 0; i < blocks.Length; i++) blocks[i] = Marshal.AllocHGlobal(200 + i % 700);
                foreach (var b in blocks) Marshal.FreeHGlobal(b);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Console.Out.WriteLine($"arenas {before} {Arenas()}");
        return 0;
    }

    /// <summary>How many arenas the C allocator has, from its own report.</summary>
    static int Arenas()
    {
        IntPtr text = IntPtr.Zero;
        nuint size = 0;
        var file = open_memstream(ref text, ref size);
        malloc_info(0, file);
        fclose(file);
        var xml = Marshal.PtrToStringUTF8(text, (int)size);
        Marshal.FreeHGlobal(text);
        return System.Text.RegularExpressions.Regex.Count(xml, "<heap nr=");
    }

    [DllImport("libc")]
    static extern IntPtr open_memstream(ref IntPtr text, ref nuint size);

    [DllImport("libc")]
    static extern int malloc_info(int options, IntPtr file);

    [DllImport("libc")]
    static extern int fclose(IntPtr file);
}
