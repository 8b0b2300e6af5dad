using Framelink.Server.Data;
using System.Data.Common;

namespace Framelink.Server.Accounts;

internal static class Users
{
    /// <summary>The id of the user with this (normalized) address, made unconfirmed when missing.</summary>
    public static long Ensure(DbConnection c, DbTransaction? tx, string email, long now)
    {
        c.Exec("INSERT INTO users(email, confirmed, created_at) VALUES(@e, 0, @now) ON CONFLICT DO NOTHING;", tx, ("@e", email), ("@now", now));
        return (long)c.Scalar("SELECT id FROM users WHERE email = @e;", tx, ("@e", email))!;
    }

    /// <summary>Marks the user confirmed; on the first confirmation the targets shared with every newcomer are shared with them.</summary>
    public static long Confirm(DbConnection c, DbTransaction tx, string email, long now)
    {
        var id = Ensure(c, tx, email, now);
        if (c.Exec("UPDATE users SET confirmed = 1 WHERE id = @id AND confirmed = 0;", tx, ("@id", id)) == 1)
            c.Exec("""
                INSERT INTO shares(target_id, user_id, created_at)
                SELECT id, @u, @now FROM targets WHERE share_with_newcomers = 1 AND owner_id <> @u
                ON CONFLICT DO NOTHING;
                """, tx, ("@u", id), ("@now", now));
        return id;
    }

    public static string? EmailOf(DbConnection c, long id)
        => (string?)c.Scalar("SELECT email FROM users WHERE id = @id;", null, ("@id", id));
}
