using System.Diagnostics;
using Framelink.Platform.Native;

namespace Framelink.Platform.Tests.Native;

public sealed class MemorySettleTests
{
    [Fact]
    public void Requests_coming_together_settle_once_no_sooner_than_the_delay_after_the_last_of_them()
    {
        int before = MemorySettle.Settled;
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        for (int i = 0; i < 3; i++)
        {
            MemorySettle.Request();
            last = clock.Elapsed;
            var next = last + MemorySettle.Delay / 4;
            SpinWait.SpinUntil(() => clock.Elapsed >= next);
        }
        // A loaded machine can make the settling late but never early, so it is timed from below:
        // at least the delay after the last request (less the coarse tick's few milliseconds).
        Assert.True(SpinWait.SpinUntil(() => MemorySettle.Settled != before, MemorySettle.Delay + TimeSpan.FromSeconds(30)), "memory was never settled");
        var settledAfter = clock.Elapsed - last;
        Assert.True(settledAfter >= MemorySettle.Delay - TimeSpan.FromMilliseconds(50), $"settled {settledAfter.TotalMilliseconds:0} ms after the last request");
        Assert.Equal(before + 1, MemorySettle.Settled);
        SpinWait.SpinUntil(() => MemorySettle.Settled != before + 1, MemorySettle.Delay * 1.5);
        Assert.Equal(before + 1, MemorySettle.Settled);
    }
}
