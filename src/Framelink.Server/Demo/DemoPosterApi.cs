using Framelink.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;

namespace Framelink.Server.Demo;

/// <summary>
/// The seeded demo posters, for a client's virtual room: their names, and each picture. Open to
/// anyone, like the demo itself; only the demo poster folder's own PNG files are served, looked up
/// by name among them (a name is never joined into a path).
/// </summary>
internal static class DemoPosterApi
{
    public const string Route = "/demo/posters";

    public static IEndpointRouteBuilder MapDemoPosterApi(this IEndpointRouteBuilder app)
    {
        app.MapGet(Route, List);
        app.MapGet(Route + "/{name}", Get);
        return app;
    }

    internal static IResult List(ServerPaths paths) => TypedResults.Ok(Posters(paths).Keys.Order(StringComparer.Ordinal).ToArray());

    internal static IResult Get(string name, ServerPaths paths) =>
        Posters(paths).TryGetValue(name, out var path) ? TypedResults.PhysicalFile(path, "image/png") : TypedResults.NotFound();

    static Dictionary<string, string> Posters(ServerPaths paths) =>
        !Directory.Exists(paths.DemoPosters) ? new()
            : Directory.EnumerateFiles(paths.DemoPosters, "*.png").ToDictionary(p => Path.GetFileName(p), p => p, StringComparer.Ordinal);
}
