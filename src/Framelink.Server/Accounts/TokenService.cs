using Framelink.Server.Data;
using System.Data.Common;

namespace Framelink.Server.Accounts;

internal sealed record TokenPair(string AccessToken, string RefreshToken, long ExpiresIn);

/// <summary>
/// Access and refresh tokens: random, stored only as SHA-256 hashes. Access tokens expire; a refresh
/// token works once and is replaced by a new pair of the same family; presenting a used one again
/// revokes its whole family (someone else has it).
/// </summary>
internal sealed class TokenService(Database db, TimeProvider time, Limits limits)
{
    private long Now => time.GetUtcNow().ToUnixTimeSeconds();

    public TokenPair Issue(DbConnection c, DbTransaction tx, long userId, string deviceId, string? family = null)
    {
        family ??= Guid.NewGuid().ToString("N");
        var access = Secrets.NewToken();
        var refresh = Secrets.NewToken();
        c.Exec("INSERT INTO access_tokens(hash, user_id, family, expires_at) VALUES(@h, @u, @f, @e);", tx,
            ("@h", Secrets.Hash(access)), ("@u", userId), ("@f", family), ("@e", Now + (long)limits.AccessTokenLifetime.TotalSeconds));
        c.Exec("INSERT INTO refresh_tokens(hash, user_id, device_id, family, expires_at) VALUES(@h, @u, @d, @f, @e);", tx,
            ("@h", Secrets.Hash(refresh)), ("@u", userId), ("@d", deviceId), ("@f", family), ("@e", Now + (long)limits.RefreshTokenLifetime.TotalSeconds));
        // Housekeeping: expired tokens and day-old codes are of no use to anyone.
        c.Exec("DELETE FROM access_tokens WHERE expires_at < @now;", tx, ("@now", Now));
        c.Exec("DELETE FROM refresh_tokens WHERE expires_at < @now;", tx, ("@now", Now));
        c.Exec("DELETE FROM signup_codes WHERE expires_at < @old;", tx, ("@old", Now - 86400));
        return new TokenPair(access, refresh, (long)limits.AccessTokenLifetime.TotalSeconds);
    }

    /// <summary>The refresh grant. Null and a reason when refused.</summary>
    public TokenPair? Rotate(string refreshToken, string deviceId, out string? refusal)
    {
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var row = c.One("SELECT user_id, device_id, family, expires_at, used_at FROM refresh_tokens WHERE hash = @h;",
            r => (User: r.GetInt64(0), Device: r.GetString(1), Family: r.GetString(2), Expires: r.GetInt64(3), Used: r.NullableLong(4)),
            tx, ("@h", Secrets.Hash(refreshToken)));
        refusal = null;
        if (row == default)
            refusal = "The refresh token is not known; sign in again.";
        else if (row.Used is not null)
        {
            // Reuse of a rotated token: end the whole sign-in (every token of the family).
            c.Exec("DELETE FROM access_tokens WHERE family = @f;", tx, ("@f", row.Family));
            c.Exec("DELETE FROM refresh_tokens WHERE family = @f;", tx, ("@f", row.Family));
            tx.Commit();
            refusal = "The refresh token was already used; sign in again.";
            return null;
        }
        else if (row.Expires < Now)
            refusal = "The refresh token has expired; sign in again.";
        else if (!Secrets.SameText(row.Device, deviceId))
            refusal = "The refresh token belongs to another device; sign in again.";
        if (refusal is not null) return null;

        var marked = c.Exec("UPDATE refresh_tokens SET used_at = @now WHERE hash = @h AND used_at IS NULL;", tx,
            ("@now", Now), ("@h", Secrets.Hash(refreshToken)));
        if (marked != 1) { refusal = "The refresh token was already used; sign in again."; return null; }
        var pair = Issue(c, tx, row.User, deviceId, row.Family);
        tx.Commit();
        return pair;
    }

    /// <summary>The user an access token belongs to, or null when it is unknown or expired.</summary>
    public long? UserOf(string accessToken)
    {
        using var c = db.Open();
        var row = c.One("SELECT user_id, expires_at FROM access_tokens WHERE hash = @h;",
            r => (User: r.GetInt64(0), Expires: r.GetInt64(1)), null, ("@h", Secrets.Hash(accessToken)));
        return row == default || row.Expires <= Now ? null : row.User;
    }
}
