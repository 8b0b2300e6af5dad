namespace Framelink.Server.Hosting;

/// <summary>Paths of the six <c>FilesManager</c> addresses (ours to choose) and of the file downloads.</summary>
internal static class Routes
{
    public const string Search = "/search/image";
    public const string Info = "/search/info";
    public const string Upload = "/target/upload";
    public const string Update = "/target/update";
    public const string FileUpload = "/target/object/upload";
    public const string ObjectUpdate = "/target/object/update";
    public const string Files = "/files";
}
