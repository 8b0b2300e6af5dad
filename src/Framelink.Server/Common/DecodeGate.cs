namespace Framelink.Server.Common;

/// <summary>
/// Bounds how many pictures and videos are decoded at once (<see cref="Limits.MaxConcurrentDecodes"/>):
/// each decode holds a full-size copy of its pixels, so many at once could take the server's memory.
/// </summary>
internal sealed class DecodeGate(Limits limits)
{
    private readonly SemaphoreSlim slots = new(limits.MaxConcurrentDecodes, limits.MaxConcurrentDecodes);

    public async Task<T> RunAsync<T>(Func<T> decode, CancellationToken ct)
    {
        await slots.WaitAsync(ct);
        try { return decode(); }
        finally { slots.Release(); }
    }
}
