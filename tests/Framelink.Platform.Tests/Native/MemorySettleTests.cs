using Framelink.Platform.Native;

namespace Framelink.Platform.Tests.Native;

public sealed class MemorySettleTests
{
    [Fact]
    public async Task Requests_coming_together_settle_once_after_the_last_of_them()
    {
        int before = MemorySettle.Settled;
        for (int i = 0; i < 3; i++)
        {
            MemorySettle.Request();
            await Task.Delay(MemorySettle.Delay / 4);
        }
        // Still within the delay of the last request.
        Assert.Equal(before, MemorySettle.Settled);
        var until = DateTime.UtcNow + MemorySettle.Delay + TimeSpan.FromSeconds(20);
        while (MemorySettle.Settled == before && DateTime.UtcNow < until) await Task.Delay(50);
        Assert.Equal(before + 1, MemorySettle.Settled);
        await Task.Delay(MemorySettle.Delay * 1.5);
        Assert.Equal(before + 1, MemorySettle.Settled);
    }
}
