using Framelink.Server.Accounts;
using Framelink.Server.Data;
using Framelink.Server.Hosting;
using Framelink.Server.Targets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Framelink.Server.Files;

/// <summary>Authorized GET of every picture and content file that an answer names.</summary>
internal static class FileApi
{
    public static RouteGroupBuilder MapFileApi(this RouteGroupBuilder group)
    {
        group.MapGet(Routes.Files + "/{name}", GetFile);
        return group;
    }

    internal static IResult GetFile(string name, HttpContext http, Database db, FileStore files)
    {
        var path = files.PathOf(name);
        if (path is null) return TypedResults.NotFound();
        using var c = db.Open();
        var row = c.One("SELECT content_type, target_id FROM files WHERE name = @n;",
            r => (Type: r.GetString(0), Target: r.NullableLong(1)), null, ("@n", name));
        if (row == default || !File.Exists(path)) return TypedResults.NotFound();
        if (row.Target is { } targetId)
        {
            var (role, target) = TargetAccess.RoleOf(c, targetId, BearerAuth.UserId(http));
            // A file of a target the caller may not see is answered as if it did not exist.
            if (target is null || !TargetAccess.CanView(role, target)) return TypedResults.NotFound();
        }
        return TypedResults.PhysicalFile(path, row.Type, enableRangeProcessing: true);
    }
}
