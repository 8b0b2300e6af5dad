/*
 * Derives the server's paths from one data directory, made absolute so that later changes of the
 * working directory don't matter.
 */
namespace Framelink.Server.Hosting;

/// <summary>The folders under the data directory.</summary>
internal sealed record ServerPaths(string Root, string Database, string Files, string Outbox, string DemoPosters)
{
    public static ServerPaths Create(string dataDirectory)
    {
        var root = Path.GetFullPath(dataDirectory);
        var paths = new ServerPaths(root, Path.Combine(root, "framelink.db"), Path.Combine(root, "files"),
            Path.Combine(root, "outbox"), Path.Combine(root, "demo-posters"));
        // Existing folders are left as they are; the demo-posters folder is not created here.
        foreach (var dir in new[] { paths.Root, paths.Files, paths.Outbox })
            Directory.CreateDirectory(dir);
        return paths;
    }
}
