/*
 * Maps two POST routes, one that finds the targets a picture shows and one that returns a single
 * target's details with its picture. A search passes from the uploaded file through PictureSearch,
 * which gets a callback that narrows target ids to those the user may find, and the hits then get
 * their names from the database. The details route checks the user's role on the target before it
 * touches the stored file. Both answer a refused request with a status and message and keep no
 * state between calls.
 */
using Framelink.Server.Accounts;
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Files;
using Framelink.Server.Hosting;
using Framelink.Server.Targets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Framelink.Server.Search;

/// <summary>Picture search and the recognized target's details.</summary>
internal static class SearchApi
{
    public static RouteGroupBuilder MapSearchApi(this RouteGroupBuilder group)
    {
        group.MapPost(Routes.Search, SearchPicture);
        group.MapPost(Routes.Info, Info);
        return group;
    }

    internal static async Task<IResult> SearchPicture(HttpContext http, Database db, PictureSearch search, Limits limits)
    {
        var (form, formError) = await FormInput.ReadAsync(http.Request);
        if (form is null) return Answers.Status(formError!.Status, formError.Message);
        if (form.File("target_file") is not { } file) return Answers.BadRequest("Send the picture to search for as the file \"target_file\".");
        var (upload, error, status) = await Uploads.ReadAsync(file, limits.MaxPictureBytes, "search picture", FileKind.Jpeg, FileKind.Png);
        if (upload is null) return Answers.Status(status, error!);
        var user = BearerAuth.UserId(http);
        // The callback binds the user id to the access check, so the search itself needs no
        // knowledge of accounts. Null means the picture could not be decoded, while an empty list
        // is a normal answer without matches.
        var hits = search.Search(upload.Value.Bytes, ids => Searchable(db, user, ids));
        if (hits is null) return Answers.Status(StatusCodes.Status415UnsupportedMediaType, "The search picture could not be decoded.");
        if (hits.Count == 0) return Answers.Ok(Array.Empty<object>());
        using var c = db.Open();
        // The ids travel as one JSON array parameter, so the SQL text is the same for any number
        // of hits.
        var names = c.Query("SELECT id, name FROM targets WHERE id IN (SELECT value FROM json_each(@ids));",
            r => (Id: r.GetInt64(0), Name: r.NullableString(1)), null, ("@ids", System.Text.Json.JsonSerializer.Serialize(hits.Select(h => h.TargetId))))
            .ToDictionary(r => r.Id, r => r.Name);
        // Walking the hits, not the rows, keeps the search's order, which IN does not promise. A
        // target deleted since the search has no row and drops out; one with a null name stays.
        return Answers.Ok(hits.Where(h => names.ContainsKey(h.TargetId))
            .Select(h => new { id = h.TargetId, similarity = h.Similarity, name = names[h.TargetId], inliers = h.Inliers }));
    }

    /// <summary>Active targets the user owns, was given, or that are public.</summary>
    private static IReadOnlySet<long> Searchable(Database db, long user, IReadOnlyList<long> ids)
    {
        using var c = db.Open();
        // With ids 4, 7 and 9, where 7 has another status, the set is 4 and 9 if the user may see
        // both.
        return c.Query($"SELECT t.id FROM targets t WHERE t.id IN (SELECT value FROM json_each(@ids)) AND t.status = 1 AND {TargetAccess.Visible};",
            r => r.GetInt64(0), null, ("@ids", System.Text.Json.JsonSerializer.Serialize(ids)), ("@user", user)).ToHashSet();
    }

    internal static async Task<IResult> Info(HttpContext http, Database db, FileStore files)
    {
        var (_, id, refusal) = await TargetForms.ReadAsync(http.Request, envelope: false);
        if (refusal is not null) return refusal;
        using var c = db.Open();
        var (role, target) = TargetAccess.RoleOf(c, id, BearerAuth.UserId(http));
        // An unknown id and a target the user may not view get the same answer, so the reply does
        // not reveal which ids exist.
        if (target is null || !TargetAccess.CanView(role, target)) return Answers.NotFound(TargetForms.NotFound(id));
        var path = files.PathOf(target.TargetFile);
        if (path is null || !File.Exists(path)) return Answers.NotFound($"The picture of target {id} is missing.");
        // Null when the lookup has no entry for this target; the answer below treats that like an
        // empty list.
        var objects = TargetItems.ObjectsOf(c, Links.Of(http.Request), [id]).GetValueOrDefault(id);
        return Answers.Ok(new
        {
            id,
            name = target.Name,
            target_file = Convert.ToBase64String(await File.ReadAllBytesAsync(path)),
            access_type = target.AccessType,
            status = target.Status,
            // A target without content still names one object, whose null link tells the app there is nothing to show.
            objects = objects is { Count: > 0 } ? objects : [new { id = (long?)null, type = (string?)null, link_object = (string?)null }],
        });
    }
}
