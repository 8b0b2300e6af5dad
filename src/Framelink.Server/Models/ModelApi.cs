/*
 * Answers with the models in id order, joining database rows with preview pictures read from the
 * file store.
 */
using Framelink.Server.Common;
using Framelink.Server.Data;
using Framelink.Server.Files;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Framelink.Server.Models;

/// <summary>The list of 3D models a target's content can name.</summary>
internal static class ModelApi
{
    public static RouteGroupBuilder MapModelApi(this RouteGroupBuilder group)
    {
        group.MapPost("/objects/list3d", List);
        return group;
    }

    internal static IResult List(HttpRequest request, Database db, FileStore files)
    {
        var links = Links.Of(request);
        using var c = db.Open();
        var models = c.Query("SELECT id, name, archive_file, preview_file FROM models ORDER BY id;",
            r => (Id: r.GetInt64(0), Name: r.GetString(1), Archive: r.GetString(2), Preview: r.NullableString(3)));
        // A missing preview name, a name that PathOf refuses or an absent file yields a null
        // preview, and the model is still listed. Previews are read whole and grow by a third in
        // Base64: 30 KB becomes 40 KB. ToList makes these reads happen here, not during
        // serialization.
        return Answers.Ok(models.Select(m => new
        {
            id = m.Id,
            name = m.Name,
            archive = links.File(m.Archive),
            previewBase64 = m.Preview is not null && files.PathOf(m.Preview) is { } path && File.Exists(path)
                ? Convert.ToBase64String(File.ReadAllBytes(path)) : null,
        }).ToList());
    }
}
