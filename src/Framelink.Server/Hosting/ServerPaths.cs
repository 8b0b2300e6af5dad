namespace Framelink.Server.Hosting;

/// <summary>The folders under the data directory.</summary>
internal sealed record ServerPaths(string Root, string Database, string Files, string Outbox, string DemoPosters)
{
    public static ServerPaths Create(string dataDirectory)
    {
        var root = Path.GetFullPath(dataDirectory);
        var paths = new ServerPaths(root, Path.Combine(root, "framelink.db"), Path.Combine(root, "files"),
            Path.Combine(root, "outbox"), Path.Combine(root, "demo-posters"));
        // A data folder the user named keeps the permissions it has; what the server keeps inside is private.
        Directory.CreateDirectory(paths.Root);
        Common.PrivateFiles.Folder(paths.Files);
        Common.PrivateFiles.Folder(paths.Outbox);
        foreach (var file in new[] { paths.Database, paths.Database + "-wal", paths.Database + "-shm" })
            Common.PrivateFiles.Tighten(file);
        foreach (var mail in Directory.EnumerateFiles(paths.Outbox))
            Common.PrivateFiles.Tighten(mail);
        foreach (var stale in Directory.EnumerateFiles(paths.Files, ".incoming-*"))
            File.Delete(stale); // uploads a stopped server was still receiving
        return paths;
    }
}
