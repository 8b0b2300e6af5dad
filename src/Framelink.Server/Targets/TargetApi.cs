/*
 * Answers POST requests that list targets, share them, switch their state and delete them. A
 * handler that names a target works in one order: TargetForms.ReadAsync yields the form and id,
 * TargetAccess.RoleOf decides what the caller is to that target, and only then is anything
 * written. Share, Leave and Delete refuse through the envelope, while SharedUsers, Revoke and both
 * switches refuse with an HTTP status, so a new refusal must follow the style of its handler. No
 * state is kept here between requests.
 */
using Framelink.Server.Accounts;
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Files;
using Framelink.Server.Search;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using static Framelink.Server.Targets.TargetForms;

namespace Framelink.Server.Targets;

/// <summary>The three lists, sharing, the switches and deletion.</summary>
internal static class TargetApi
{
    public static RouteGroupBuilder MapTargetApi(this RouteGroupBuilder group)
    {
        group.MapPost("/target/list/active", ListActive);
        group.MapPost("/target/list/inactive", ListInactive);
        group.MapPost("/target/shared/list", ListShared);
        group.MapPost("/target/shared/users", SharedUsers);
        group.MapPost("/target/shared/add", Share);
        group.MapPost("/target/access/remove", Revoke);
        group.MapPost("/target/switch/active", SwitchActive);
        group.MapPost("/target/switch/access", SwitchAccess);
        group.MapPost("/target/shared/remove-self", Leave);
        group.MapPost("/target/service/delete", Delete);
        return group;
    }

    internal static IResult ListActive(HttpContext http, Database db) => OwnList(http, db, status: 1);
    internal static IResult ListInactive(HttpContext http, Database db) => OwnList(http, db, status: 0);

    /// <summary>
    /// Filters on the owner, so public targets of other accounts stay out. Status 1 selects the
    /// active list and 0 the inactive one.
    /// </summary>
    private static IResult OwnList(HttpContext http, Database db, int status)
    {
        using var c = db.Open();
        var items = TargetItems.Load(c, Links.Of(http.Request), "t.owner_id = @user AND t.status = @status", "t.id DESC",
            ("@user", BearerAuth.UserId(http)), ("@status", status));
        return Answers.Ok(items);
    }

    /// <summary>
    /// Has no condition on status, so a shared target stays listed after its owner switches it off.
    /// The subquery only tests membership and so cannot list a target twice.
    /// </summary>
    internal static IResult ListShared(HttpContext http, Database db)
    {
        using var c = db.Open();
        var items = TargetItems.Load(c, Links.Of(http.Request),
            "t.id IN (SELECT target_id FROM shares WHERE user_id = @user)", "t.id DESC", ("@user", BearerAuth.UserId(http)));
        return Answers.Ok(items);
    }

    internal static async Task<IResult> SharedUsers(HttpContext http, Database db)
    {
        var (_, id, refusal) = await ReadAsync(http.Request, envelope: false);
        if (refusal is not null) return refusal;
        using var c = db.Open();
        var (role, _) = TargetAccess.RoleOf(c, id, BearerAuth.UserId(http));
        // A private or inactive target answers a stranger with 404, as an unknown id does; 403
        // goes to callers who may view the target but do not own it.
        if (role != Role.Owner) return Refuse(false, role == Role.Missing ? 404 : 403,
            role == Role.Missing ? NotFound(id) : "Only the owner sees whom a target is shared with.");
        var users = c.Query("SELECT u.email FROM shares s JOIN users u ON u.id = s.user_id WHERE s.target_id = @t ORDER BY s.created_at, u.email;",
            r => new { email = r.GetString(0) }, null, ("@t", id));
        return Answers.Ok(users);
    }

    internal static async Task<IResult> Share(HttpContext http, Database db, TimeProvider time)
    {
        var (form, id, refusal) = await ReadAsync(http.Request, envelope: true);
        if (refusal is not null) return refusal;
        var email = Emails.Normalize(form!.Text("query") ?? "");
        var user = BearerAuth.UserId(http);
        using var c = db.Open();
        // A return before Commit disposes the transaction uncommitted, so whatever Users.Ensure
        // wrote is rolled back too, as when the address turns out to be the caller's own.
        using var tx = c.BeginTransaction();
        var (role, _) = TargetAccess.RoleOf(c, id, user, tx);
        if (role == Role.Missing) return Answers.Refused(NotFound(id));
        if (role != Role.Owner) return Answers.Refused("Only the owner can share this target.");
        if (email.Length == 0) return Answers.Refused("Enter the e-mail address to share with.");
        if (!Emails.IsValid(email)) return Answers.Refused("This does not look like an e-mail address.");
        var now = time.GetUtcNow().ToUnixTimeSeconds();
        var other = Users.Ensure(c, tx, email, now);
        if (other == user) return Answers.Refused("This is your own address; share the target with someone else.");
        // Sharing again with the same user is no error: a conflicting row is skipped, the earlier
        // created_at stays and the answer is still Ok.
        c.Exec("INSERT INTO shares(target_id, user_id, created_at) VALUES(@t, @u, @now) ON CONFLICT DO NOTHING;", tx,
            ("@t", id), ("@u", other), ("@now", now));
        tx.Commit();
        return Answers.Ok(new { target_id = id, email });
    }

    internal static async Task<IResult> Revoke(HttpContext http, Database db)
    {
        var (form, id, refusal) = await ReadAsync(http.Request, envelope: false);
        if (refusal is not null) return refusal;
        var email = Emails.Normalize(form!.Text("query") ?? "");
        using var c = db.Open();
        var (role, _) = TargetAccess.RoleOf(c, id, BearerAuth.UserId(http));
        if (role == Role.Missing) return Answers.NotFound(NotFound(id));
        if (role != Role.Owner) return Answers.Forbidden("Only the owner can revoke a share.");
        // The address is normalised but not checked for validity. One that no user has makes the
        // subquery NULL, which equals no user_id, so no row goes and the answer is the same 404 as
        // for a user without a share.
        var removed = c.Exec("DELETE FROM shares WHERE target_id = @t AND user_id = (SELECT id FROM users WHERE email = @e);", null,
            ("@t", id), ("@e", email));
        return removed == 0 ? Answers.NotFound($"Target {id} is not shared with \"{email}\".") : Answers.Ok(new { target_id = id, email });
    }

    /// <summary>
    /// Status 1 puts the target in the owner's active list and, together with access_type 0, opens
    /// it to strangers.
    /// </summary>
    internal static Task<IResult> SwitchActive(HttpContext http, Database db, TimeProvider time)
        => Toggle(http, db, time, "UPDATE targets SET status = CASE status WHEN 0 THEN 1 ELSE 0 END, updated_at = @now WHERE id = @t;", "status");

    /// <summary>
    /// An access_type of 0 is what TargetAccess.CanView asks for before a stranger may view; at 1
    /// only the owner and shared users can.
    /// </summary>
    internal static Task<IResult> SwitchAccess(HttpContext http, Database db, TimeProvider time)
        => Toggle(http, db, time, "UPDATE targets SET access_type = CASE access_type WHEN 0 THEN 1 ELSE 0 END, updated_at = @now WHERE id = @t;", "access_type");

    private static async Task<IResult> Toggle(HttpContext http, Database db, TimeProvider time, string update, string column)
    {
        var (_, id, refusal) = await ReadAsync(http.Request, envelope: false);
        if (refusal is not null) return refusal;
        using var c = db.Open();
        var (role, _) = TargetAccess.RoleOf(c, id, BearerAuth.UserId(http));
        if (role == Role.Missing) return Answers.NotFound(NotFound(id));
        if (role != Role.Owner) return Answers.Forbidden("Only the owner can switch this target.");
        c.Exec(update, null, ("@t", id), ("@now", time.GetUtcNow().ToUnixTimeSeconds()));
        var value = c.Scalar($"SELECT {column} FROM targets WHERE id = @t;", null, ("@t", id)); // column: one of two constants above
        return Answers.Ok(new Dictionary<string, object?> { ["target_id"] = id, [column] = value });
    }

    internal static async Task<IResult> Leave(HttpContext http, Database db)
    {
        var (_, id, refusal) = await ReadAsync(http.Request, envelope: true);
        if (refusal is not null) return refusal;
        var user = BearerAuth.UserId(http);
        using var c = db.Open();
        var (role, _) = TargetAccess.RoleOf(c, id, user);
        // Each role but Shared returns here, so only a shared user reaches the delete below.
        switch (role)
        {
            case Role.Missing: return Answers.Refused(NotFound(id));
            case Role.Owner: return Answers.Refused("You own this target; delete it instead of leaving it.");
            case Role.Stranger: return Answers.Refused("This target is not shared with you.");
        }
        c.Exec("DELETE FROM shares WHERE target_id = @t AND user_id = @u;", null, ("@t", id), ("@u", user));
        return Answers.Ok(new { target_id = id });
    }

    internal static async Task<IResult> Delete(HttpContext http, Database db, FileStore files, PictureSearch search, TimeProvider time)
    {
        var (_, id, refusal) = await ReadAsync(http.Request, envelope: true);
        if (refusal is not null) return refusal;
        using var c = db.Open();
        using var tx = c.BeginTransaction();
        var (role, _) = TargetAccess.RoleOf(c, id, BearerAuth.UserId(http), tx);
        if (role == Role.Missing) return Answers.Refused(NotFound(id));
        if (role != Role.Owner) return Answers.Refused("Only the owner can delete this target.");
        c.Exec("DELETE FROM targets WHERE id = @t;", tx, ("@t", id));
        var gone = files.ForgetFilesOf(c, tx, id);
        // Recorded in the same transaction, so the note of the change is stored only if the
        // deletion is.
        SearchChanges.Record(c, tx, id, time.GetUtcNow().ToUnixTimeSeconds());
        tx.Commit();
        // Neither the files nor the search index follows a rollback, so both wait for the commit;
        // done earlier, a failed commit would leave a stored target whose pictures are gone.
        files.Purge(gone);
        search.Remove(id);
        return Answers.Ok(new { target_id = id });
    }
}
