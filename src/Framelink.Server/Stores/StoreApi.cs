/*
 * Answers four POST routes that read stores, their collections and the targets in a collection
 * from the database. The handlers share no state: each reads its form, opens its own connection
 * and disposes it on return. Search takes free text, while the other three take an id through
 * TargetForms.ReadAsync and hand back its refusal before a connection is opened. A client can
 * carry a store's id from a search hit to Info or Collections, and a collection's id from that
 * list to Collection.
 */
using System.Text.Json;
using Framelink.Server.Accounts;
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Targets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Framelink.Server.Stores;

/// <summary>Store search, a store's page, its collections and a collection's AR targets.</summary>
internal static class StoreApi
{
    public static RouteGroupBuilder MapStoreApi(this RouteGroupBuilder group)
    {
        group.MapPost("/branch/search/items", Search);
        group.MapPost("/common/branch/info", Info);
        group.MapPost("/branch/collection/list", Collections);
        group.MapPost("/common/collection/info", Collection);
        return group;
    }

    /// <summary>
    /// A store has at most one photo, yet it goes out as a list: a null file gives an empty image
    /// array, not a null one.
    /// </summary>
    private static object Photos(Links links, string? photo) => new { image = photo is null ? Array.Empty<string>() : [links.File(photo)] };

    internal static async Task<IResult> Search(HttpRequest request, Database db)
    {
        var (form, error) = await FormInput.ReadAsync(request);
        // A null form comes with a non-null error, which is what the "!" relies on.
        if (form is null) return Answers.Status(error!.Status, error.Message);
        // A missing field and a blank one both end up as the pattern "%%", which matches every
        // store.
        var query = (form.Text("query") ?? "").Trim();
        // Cut before escaping, so the cut cannot split an escape pair; the pattern is then at most
        // 402 characters. Backslashes are doubled first, or those added for "%" and "_" would be
        // doubled too: "50%_A" becomes "%50\%\_a%".
        if (query.Length > 200) query = query[..200];
        // LIKE with the wildcards of the query escaped, so "%" and "_" are searched for as they are.
        // Lower case on both sides: case does not matter, in either store.
        var pattern = "%" + query.ToLowerInvariant().Replace("\\", "\\\\").Replace("%", "\\%").Replace("_", "\\_") + "%";
        var links = Links.Of(request);
        using var c = db.Open();
        // Tags are matched as their stored JSON text. The reader takes columns by position, so the
        // SELECT list and the indexes must change together.
        var stores = c.Query("""
            SELECT id, name, address, photo_file, tags FROM branches
            WHERE lower(name) LIKE @p ESCAPE '\' OR lower(address) LIKE @p ESCAPE '\' OR lower(description) LIKE @p ESCAPE '\' OR lower(tags) LIKE @p ESCAPE '\'
            ORDER BY name, id;
            """, r => new
        {
            id = r.GetInt64(0),
            name = r.GetString(1),
            address = r.GetString(2),
            photos = Photos(links, r.NullableString(3)),
            tags = JsonSerializer.Deserialize<string[]>(r.GetString(4)),
        }, null, ("@p", pattern));
        return Answers.Ok(stores);
    }

    internal static async Task<IResult> Info(HttpRequest request, Database db)
    {
        var (form, id, refusal) = await TargetForms.ReadAsync(request, envelope: true, idField: "branch_id");
        if (refusal is not null) return refusal;
        var links = Links.Of(request);
        using var c = db.Open();
        // Columns 4 to 6 hold JSON arrays of strings; the links column goes out as network_links,
        // apart from the local links that builds the photo's address.
        var store = c.One("SELECT id, name, address, description, phones, tags, links, photo_file FROM branches WHERE id = @id;", r => new
        {
            id = r.GetInt64(0),
            name = r.GetString(1),
            address = r.GetString(2),
            description = r.GetString(3),
            phones = JsonSerializer.Deserialize<string[]>(r.GetString(4)),
            tags = JsonSerializer.Deserialize<string[]>(r.GetString(5)),
            network_links = JsonSerializer.Deserialize<string[]>(r.GetString(6)),
            photos = Photos(links, r.NullableString(7)),
        }, null, ("@id", id));
        return store is null ? Answers.Refused($"Store {id} was not found.") : Answers.Ok(store);
    }

    internal static async Task<IResult> Collections(HttpRequest request, Database db)
    {
        var (_, id, refusal) = await TargetForms.ReadAsync(request, envelope: true, idField: "branch_id");
        if (refusal is not null) return refusal;
        var links = Links.Of(request);
        using var c = db.Open();
        // Tells an unknown store, which is refused, from one without collections, which gets an
        // empty list.
        if (c.Scalar("SELECT 1 FROM branches WHERE id = @id;", null, ("@id", id)) is null) return Answers.Refused($"Store {id} was not found.");
        var list = c.Query("SELECT id, name, photo_file FROM collections WHERE branch_id = @id ORDER BY position, id;",
            r => new { id = r.GetInt64(0), name = r.GetString(1), photo = links.FileOrNull(r.NullableString(2)) }, null, ("@id", id));
        return Answers.Ok(list);
    }

    internal static async Task<IResult> Collection(HttpContext http, Database db)
    {
        var (_, id, refusal) = await TargetForms.ReadAsync(http.Request, envelope: true, idField: "collection_id");
        if (refusal is not null) return refusal;
        var links = Links.Of(http.Request);
        using var c = db.Open();
        var collection = c.One("SELECT id, name, branch_id FROM collections WHERE id = @id;",
            r => (Id: r.GetInt64(0), Name: r.GetString(1), Branch: r.GetInt64(2)), null, ("@id", id));
        // The row is a value tuple, so no row shows as default, not null; a found row always
        // differs, as its Name is non-null.
        if (collection == default) return Answers.Refused($"Collection {id} was not found.");
        // Only the targets this user may see: a private target is never listed to others.
        var targets = TargetItems.Load(c, links,
            $"t.id IN (SELECT target_id FROM collection_targets WHERE collection_id = @c) AND {TargetAccess.Visible}",
            "(SELECT position FROM collection_targets WHERE collection_id = @c AND target_id = t.id), t.id",
            ("@c", id), ("@user", BearerAuth.UserId(http)));
        return Answers.Ok(new { id = collection.Id, name = collection.Name, branch_id = collection.Branch, targets });
    }
}
