using System.Collections.Concurrent;
using Framelink.Server.Common;
using Framelink.Server.Data;
using System.Data.Common;

namespace Framelink.Server.Targets;

/// <summary>
/// How much one account may keep: <see cref="Limits.MaxTargetsPerUser"/> targets and
/// <see cref="Limits.MaxBytesPerUser"/> of files. One user's uploads are counted one after another
/// (<see cref="HoldAsync"/> within a server, the store's per-user lock across servers, taken by
/// <see cref="Refusal"/>), so uploads sent together cannot all pass a limit that only one fits under.
/// </summary>
internal sealed class Quotas(Limits limits, Database db)
{
    private readonly ConcurrentDictionary<long, SemaphoreSlim> perUser = new();

    public async Task<IDisposable> HoldAsync(long user, CancellationToken ct)
    {
        var gate = perUser.GetOrAdd(user, _ => new SemaphoreSlim(1, 1));
        await gate.WaitAsync(ct);
        return new Release(gate);
    }

    /// <summary>
    /// Why the upload may not be kept, or null; <paramref name="replacedBytes"/> are files the upload replaces.
    /// Takes the user's lock in the store first: it holds until <paramref name="tx"/> ends, so the count stays true until the upload commits.
    /// </summary>
    public string? Refusal(DbConnection c, DbTransaction tx, long user, bool newTarget, long incomingBytes, long replacedBytes = 0)
    {
        db.LockUser(c, tx, user);
        if (newTarget)
        {
            var targets = Convert.ToInt64(c.Scalar("SELECT COUNT(*) FROM targets WHERE owner_id = @u;", tx, ("@u", user)));
            if (targets >= limits.MaxTargetsPerUser)
                return $"You have {targets} targets, the most one account may keep; delete one before you add another.";
        }
        var used = Convert.ToInt64(c.Scalar("""
            SELECT COALESCE(SUM(f.size), 0) FROM files f JOIN targets t ON t.id = f.target_id WHERE t.owner_id = @u;
            """, tx, ("@u", user)));
        var after = used - replacedBytes + incomingBytes;
        return after > limits.MaxBytesPerUser
            ? $"Your files would take {Uploads.Megabytes(after)}, over the {Uploads.Megabytes(limits.MaxBytesPerUser)} one account may keep ({Uploads.Megabytes(used)} in use); delete some content first."
            : null;
    }

    private sealed class Release(SemaphoreSlim gate) : IDisposable
    {
        private int done;
        public void Dispose() { if (Interlocked.Exchange(ref done, 1) == 0) gate.Release(); }
    }
}
