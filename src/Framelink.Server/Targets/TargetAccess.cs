using Framelink.Server.Data;
using System.Data.Common;

namespace Framelink.Server.Targets;

internal enum Role { Missing, Owner, Shared, Stranger }

internal sealed record TargetRow(long Id, long OwnerId, string? Name, string TargetFile, string PreviewFile, int Status, int AccessType);

/// <summary>Who may do what with a target: only the owner changes it; a shared user may view and leave it; others may view it when it is public and active.</summary>
internal static class TargetAccess
{
    /// <summary>
    /// The outer parentheses let callers add further conditions with AND without the ORs escaping.
    /// </summary>
    public const string Visible = """
        (t.owner_id = @user
         OR EXISTS(SELECT 1 FROM shares s WHERE s.target_id = t.id AND s.user_id = @user)
         OR (t.access_type = 0 AND t.status = 1))
        """;

    /// <summary>The user's role; a stranger to a target they may not see gets <see cref="Role.Missing"/>, as for an id that does not exist.</summary>
    public static (Role Role, TargetRow? Target) RoleOf(DbConnection c, long targetId, long userId, DbTransaction? tx = null)
    {
        var target = c.One("SELECT id, owner_id, name, target_file, preview_file, status, access_type FROM targets WHERE id = @id;",
            Read, tx, ("@id", targetId));
        if (target is null) return (Role.Missing, null);
        if (target.OwnerId == userId) return (Role.Owner, target);
        var shared = c.Scalar("SELECT 1 FROM shares WHERE target_id = @t AND user_id = @u;", tx, ("@t", targetId), ("@u", userId)) is not null;
        if (shared) return (Role.Shared, target);
        // A target a stranger may not see answers exactly as a missing one, so its id tells nothing.
        return CanView(Role.Stranger, target) ? (Role.Stranger, target) : (Role.Missing, null);
    }

    public static bool CanView(Role role, TargetRow target)
        => role is Role.Owner or Role.Shared || (role == Role.Stranger && target.AccessType == 0 && target.Status == 1);

    public static TargetRow Read(DbDataReader r)
        => new(r.GetInt64(0), r.GetInt64(1), r.NullableString(2), r.GetString(3), r.GetString(4), r.Int(5), r.Int(6));
}
