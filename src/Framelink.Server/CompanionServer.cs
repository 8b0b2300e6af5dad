using Framelink.Server.Mail;
using Framelink.Server.Hosting;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.DependencyInjection;

namespace Framelink.Server;

/// <summary>
/// The companion backend running in this process: Kestrel on loopback, SQLite under the data folder
/// (or PostgreSQL, see <see cref="CompanionServerOptions.PostgresConnectionString"/>).
/// Start it with <see cref="StartAsync"/>, stop it with <see cref="StopAsync"/> or by disposing it.
/// </summary>
public sealed class CompanionServer : IAsyncDisposable
{
    private readonly WebApplication app;
    private readonly Outbox outbox;
    private int stopped;

    private CompanionServer(WebApplication app, string baseUrl, ServerPaths paths)
    {
        this.app = app;
        BaseUrl = baseUrl;
        OutboxDirectory = paths.Outbox;
        DemoPosterDirectory = paths.DemoPosters;
        outbox = app.Services.GetRequiredService<Outbox>();
    }

    /// <summary>"http://127.0.0.1:PORT", without a trailing slash.</summary>
    public string BaseUrl { get; }
    public string OutboxDirectory { get; }

    /// <summary>Where the state is kept: the SQLite file's path, or the PostgreSQL host and database (never the password).</summary>
    public string StoreDescription { get; private init; } = "";

    /// <summary>The demo poster pictures as PNG files (empty when demo content is off).</summary>
    public string DemoPosterDirectory { get; }

    public string SearchUrl => BaseUrl + Routes.Search;
    public string InfoUrl => BaseUrl + Routes.Info;
    public string UploadUrl => BaseUrl + Routes.Upload;
    public string UpdateUrl => BaseUrl + Routes.Update;
    public string FileUploadUrl => BaseUrl + Routes.FileUpload;
    public string ObjectUpdateUrl => BaseUrl + Routes.ObjectUpdate;

    /// <summary>The newest one-time code mailed to that address (read from the outbox); null if none.</summary>
    public string? LatestCode(string email) => outbox.LatestCode(email);

    internal IServiceProvider Services => app.Services;

    public static Task<CompanionServer> StartAsync(CompanionServerOptions options, CancellationToken ct = default)
        => StartAsync(options, configureServices: null, ct);

    internal static async Task<CompanionServer> StartAsync(
        CompanionServerOptions options, Action<IServiceCollection>? configureServices, CancellationToken ct)
    {
        var paths = ServerPaths.Create(options.DataDirectory);
        // The schema check (and SQLite's first load) runs while ASP.NET Core builds the host.
        var database = Data.Database.Create(paths.Database, options.PostgresConnectionString);
        var migrated = Task.Run(database.Migrate, ct);
        var app = ServerHost.Build(options, paths, database, configureServices);
        await migrated;
        await ServerHost.InitializeAsync(app, options, ct);
        await app.StartAsync(ct);
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.First();
        return new CompanionServer(app, NormalizeBaseUrl(address), paths)
        {
            StoreDescription = database is Data.PostgresDatabase pg ? pg.Description : paths.Database,
        };
    }

    private static string NormalizeBaseUrl(string address)
    {
        var uri = new Uri(address.Replace("://+", "://0.0.0.0").Replace("://*", "://0.0.0.0"));
        var host = uri.Host is "0.0.0.0" or "[::]" or "::" ? "127.0.0.1" : uri.Host;
        return $"{uri.Scheme}://{host}:{uri.Port}";
    }

    public async Task StopAsync()
    {
        if (Interlocked.Exchange(ref stopped, 1) == 1) return;
        await app.StopAsync();
        await app.DisposeAsync();
    }

    public async ValueTask DisposeAsync() => await StopAsync();

    /// <summary>Waits until the host is shut down (Ctrl+C in the standalone program).</summary>
    internal Task WaitForShutdownAsync() => app.WaitForShutdownAsync();
}
