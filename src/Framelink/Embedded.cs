using Framelink.Platform.Net;
using Framelink.Platform.Storage;
using Framelink.Server;
using Framelink.Settings;
using Microsoft.Extensions.Logging;

namespace Framelink;

/// <summary>
/// Starts the companion backend inside the app's process, on a free loopback port, with its data
/// (database, files, outbox) in a folder under the storage root, so a stored sign-in survives a
/// restart. Every address points at it.
/// </summary>
internal static class Embedded
{
    public const string DataFolderName = "server";

    public static RunningBackend Start(AppDirectories directories, FramelinkSettings settings, ILoggerFactory logging)
    {
        var server = CompanionServer.StartAsync(new CompanionServerOptions
        {
            DataDirectory = Path.Combine(directories.Root, DataFolderName),
            ClientId = settings.ClientId,
            ClientSecret = settings.ClientSecret,
            LoggerFactory = new QuietFrameworkLogs(logging),
            SoleServer = true,
        }).GetAwaiter().GetResult();
        var addresses = new BackendAddresses(server.BaseUrl, server.SearchUrl, server.InfoUrl, server.UploadUrl, server.UpdateUrl,
            server.FileUploadUrl, server.ObjectUpdateUrl)
        {
            LatestCode = server.LatestCode,
            DemoPosterFolder = server.DemoPosterDirectory,
        };
        // A first request makes the client and the server compile their request paths now, in
        // the background, rather than on the user's first sign-in request.
        WebRequest.Get(server.BaseUrl + "/").Send();
        return new RunningBackend(addresses, server);
    }
}
