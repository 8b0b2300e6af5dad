/*
 * Builds the web application: Build sets the limits, logging and services from the options, then
 * the error handler and the routes, and InitializeAsync afterwards seeds demo content and starts
 * filling the search index. It needs the application Build returned, because it takes its services
 * from there. The database comes in ready-made, and singletons share it.
 */
using Framelink.Server.Accounts;
using Framelink.Server.Data;
using Framelink.Server.Demo;
using Framelink.Server.Files;
using Framelink.Server.Mail;
using Framelink.Server.Models;
using Framelink.Server.Search;
using Framelink.Server.Stores;
using Framelink.Server.Targets;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http.Features;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;

namespace Framelink.Server.Hosting;

/// <summary>Services and routes of the backend: the one place that wires it together.</summary>
internal static class ServerHost
{
    public static WebApplication Build(CompanionServerOptions options, ServerPaths paths, Database database, Action<IServiceCollection>? configureServices)
    {
        // With Args empty, the process's command line does not reach the host's configuration.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = paths.Root });
        builder.WebHost.UseUrls(options.Urls);
        // The larger content limit plus 1 MiB for multipart boundaries and the other form fields:
        // limits of 50 and 10 MiB would give 51 MiB.
        var requestLimit = Math.Max(options.Limits.MaxContentBytes, options.Limits.MaxPictureBytes) + 1024 * 1024;
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = requestLimit);
        // The form reader has a limit of its own beside Kestrel's; with the same number, it does
        // not refuse a body Kestrel let in.
        builder.Services.Configure<FormOptions>(f => { f.MultipartBodyLengthLimit = requestLimit; f.ValueLengthLimit = 64 * 1024; });

        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        if (!options.ConsoleLifetime) builder.Logging.AddFilter("Microsoft.Hosting.Lifetime", LogLevel.Warning);
        if (options.LoggerFactory is not null)
        {
            builder.Logging.ClearProviders();
            // The filters above shape only the default factory; one handed in brings its own
            // rules, and stays its owner's to dispose.
            builder.Services.Replace(ServiceDescriptor.Singleton(options.LoggerFactory));
        }

        if (!options.ConsoleLifetime)
            builder.Services.AddSingleton<Microsoft.Extensions.Hosting.IHostLifetime, EmbeddedLifetime>();
        var time = options.Time ?? TimeProvider.System;
        var s = builder.Services;
        s.AddSingleton(time);
        s.AddSingleton(options.Limits);
        s.AddSingleton(paths);
        s.AddSingleton(new ClientCredentials(options.ClientId, options.ClientSecret));
        s.AddSingleton(database);
        s.AddSingleton(new Outbox(paths.Outbox));
        s.AddSingleton(sp => new Mailer(sp.GetRequiredService<Outbox>(), options.Smtp, sp.GetRequiredService<ILogger<Mailer>>()));
        s.AddSingleton(new FileStore(paths.Files, time));
        s.AddSingleton<TokenService>();
        // Made by a factory, so the container disposes it with the application, which stops its
        // follower; the database must stay usable until then.
        s.AddSingleton(sp => new PictureSearch(database, time, sp.GetRequiredService<ILogger<PictureSearch>>(), options.SoleServer));
        s.AddSingleton<Common.DecodeGate>();
        s.AddSingleton<Quotas>();
        s.AddSingleton<BearerAuth>();
        // Runs last because the last registration of a service wins, so the caller can replace
        // those above.
        configureServices?.Invoke(s);

        var app = builder.Build();
        app.Use(async (http, next) =>
        {
            // Once the response has started, its status can no longer change, so such an exception
            // passes on, as cancellations do.
            try { await next(http); }
            catch (Exception e) when (!http.Response.HasStarted && e is not OperationCanceledException)
            {
                // An answer in the envelope even for our own bugs; the details go to the log only.
                http.RequestServices.GetRequiredService<ILoggerFactory>().CreateLogger("Framelink.Server").LogError(e, "{Path} failed", http.Request.Path);
                http.Response.StatusCode = 500;
                await http.Response.WriteAsJsonAsync(Common.Envelope.Error("The server failed on this request; try again later."));
            }
        });
        app.MapAccountApi();
        app.MapDemoPosterApi();
        // The empty prefix leaves the paths as they are; the group only puts the bearer check
        // before its routes. The two maps above go without it.
        var api = app.MapGroup("").AddEndpointFilter<BearerAuth>();
        api.MapTargetApi();
        api.MapUploadApi();
        api.MapSearchApi();
        api.MapModelApi();
        api.MapStoreApi();
        api.MapFileApi();
        return app;
    }

    /// <summary>Demo content (on a first start) and the search index, before the server takes requests; the schema is migrated already.</summary>
    public static Task InitializeAsync(WebApplication app, CompanionServerOptions options, CancellationToken ct)
    {
        var services = app.Services;
        if (options.SeedDemoContent)
            DemoSeeder.SeedIfNeeded(services, ct);
        // Comes after the seeding, so the load reads what that stored. It returns at once; an
        // early search waits for the load.
        services.GetRequiredService<PictureSearch>().StartLoading();
        return Task.CompletedTask;
    }

    /// <summary>A host lifetime that leaves the process's signals alone: the embedding app decides when to stop.</summary>
    private sealed class EmbeddedLifetime : Microsoft.Extensions.Hosting.IHostLifetime
    {
        public Task WaitForStartAsync(CancellationToken cancellationToken) => Task.CompletedTask;
        public Task StopAsync(CancellationToken cancellationToken) => Task.CompletedTask;
    }
}
