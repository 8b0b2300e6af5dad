using System.Runtime.InteropServices;
using Framelink.Platform.Native;
using Framelink.Platform.Tests.TestSupport;

namespace Framelink.Platform.Tests.Native;

public sealed class NativeHeapTests
{
    [Fact]
    public void Trimming_gives_pages_freed_by_the_C_allocator_back_to_the_system()
    {
        if (!OperatingSystem.IsLinux()) return;
        // Many small blocks (below the size the allocator maps on its own), written so they are resident, then freed.
        var blocks = new IntPtr[64 * 1024];
        for (int i = 0; i < blocks.Length; i++)
        {
            blocks[i] = Marshal.AllocHGlobal(1000);
            unsafe { new Span<byte>((void*)blocks[i], 1000).Fill(1); }
        }
        // All but the last: it keeps the freed pages below it from simply falling off the heap's top.
        for (int i = 0; i < blocks.Length - 1; i++)
            Marshal.FreeHGlobal(blocks[i]);
        long before = Resident();

        Assert.True(NativeHeap.Trim());
        long after = Resident();
        Marshal.FreeHGlobal(blocks[^1]);
        // 64 MB were freed; other tests allocate meanwhile, so ask for a quarter of it.
        Assert.True(before - after > 16 << 20, $"resident {before >> 20} MB before, {after >> 20} MB after");
    }

    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public async Task With_the_arena_limit_asked_first_thing_threads_allocating_at_once_make_no_arenas_past_it(int limit)
    {
        if (!OperatingSystem.IsLinux()) return;
        var start = new System.Diagnostics.ProcessStartInfo(ChildProcess.DotnetHost()) { RedirectStandardOutput = true, UseShellExecute = false };
        start.ArgumentList.Add(ChildProcess.Dll("Framelink.CrashingHost"));
        start.ArgumentList.Add("--arenas");
        start.ArgumentList.Add(limit.ToString(System.Globalization.CultureInfo.InvariantCulture));
        using var child = System.Diagnostics.Process.Start(start)!;
        var output = await child.StandardOutput.ReadToEndAsync();
        using var wait = new CancellationTokenSource(TimeSpan.FromSeconds(60));
        await child.WaitForExitAsync(wait.Token);
        Assert.Equal(0, child.ExitCode);
        var counts = output.Trim().Split(' ')[1..].Select(int.Parse).ToArray();
        // Without a limit, a thread that finds every arena busy makes a new one (up to eight per
        // core), as a video's decoder threads do; with it, none past the limit.
        if (limit == 0) Assert.True(counts[1] > Math.Max(counts[0], 2), output);
        else Assert.True(counts[1] <= Math.Max(counts[0], limit), output);
    }

    private static long Resident()
    {
        var line = File.ReadLines("/proc/self/status").First(l => l.StartsWith("VmRSS:", StringComparison.Ordinal));
        return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
}
