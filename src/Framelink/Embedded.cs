using Framelink.Platform.Hosting.Settings;
using Framelink.Platform.Storage;
using Microsoft.Extensions.Logging;

namespace Framelink;

/// <summary>Starts the companion backend inside the app's process, on a free loopback port, with its data under the storage root.</summary>
internal static class Embedded
{
    public const string DataFolderName = "server";

    public static (BackendAddresses Addresses, IAsyncDisposable Owner) Start(AppDirectories directories, FramelinkSettings settings, ILoggerFactory logging) =>
        throw new NotSupportedException("The companion backend is not part of this build yet; set ApiHost (--server URL) to a running backend.");
}
