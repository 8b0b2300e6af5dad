/*
 * Runs the backend as a console program, or, when the first argument is migrate-to-postgres,
 * copies the SQLite state to PostgreSQL and exits. Both ways read one configuration merged from
 * environment and command line. Main turns it into options, starts the server, prints how to reach
 * it and waits for shutdown. The exit code is 0 on success, 1 for a failed migration and 2 when
 * the migration has no PostgreSQL database named.
 */
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Framelink.Server;

/// <summary>
/// Standalone: <c>dotnet run --project src/Framelink.Server -- --urls http://127.0.0.1:5080 --data DIR</c>.
/// Settings also come from environment variables FRAMELINK_SERVER_… (for example
/// FRAMELINK_SERVER_ClientSecret, FRAMELINK_SERVER_Smtp__Host).
/// </summary>
internal static class Program
{
    public static async Task<int> Main(string[] args)
    {
        // The word counts only in first place and is cut off before parsing, which expects keys
        // and values: migrate-to-postgres --data d becomes --data d.
        var migrate = args.Length > 0 && args[0] == "migrate-to-postgres";
        if (migrate) args = args[1..];
        // The later source wins, so a switch overrides its environment variable. Both meet in one
        // key: FRAMELINK_SERVER_Smtp__Host loses its prefix and its double underscore becomes a
        // colon, giving Smtp:Host, the key --smtp-host maps to.
        var config = new ConfigurationBuilder()
            .AddEnvironmentVariables("FRAMELINK_SERVER_")
            .AddCommandLine(args, new Dictionary<string, string>
            {
                ["--data"] = "Data", ["--urls"] = "Urls", ["--client-id"] = "ClientId", ["--client-secret"] = "ClientSecret",
                ["--no-demo"] = "NoDemo", ["--postgres"] = "Postgres", ["--smtp-host"] = "Smtp:Host", ["--smtp-port"] = "Smtp:Port", ["--smtp-from"] = "Smtp:From",
                ["--max-targets-per-user"] = "MaxTargetsPerUser", ["--max-megabytes-per-user"] = "MaxMegabytesPerUser",
            })
            .Build();
        if (migrate) return MigrateToPostgres(config);
        // Declared before the server and so disposed after it, which lets the shutdown still log.
        // The host takes this factory as it is, hence the level filter here.
        using var loggers = LoggerFactory.Create(b => b.AddSimpleConsole(o => { o.SingleLine = true; o.TimestampFormat = "HH:mm:ss "; })
            .SetMinimumLevel(LogLevel.Information).AddFilter("Microsoft.AspNetCore", LogLevel.Warning));
        var smtpHost = config["Smtp:Host"];
        // A quota that is missing, unreadable, zero or negative falls back to the default in
        // Limits; 500 megabytes become 500 × 1024 × 1024 = 524288000 bytes. Without an SMTP host
        // Smtp stays null, whatever the other mail settings say, and a port that does not parse
        // becomes 587.
        var options = new CompanionServerOptions
        {
            DataDirectory = config["Data"] ?? Path.Combine(Environment.CurrentDirectory, "framelink-data"),
            Urls = config["Urls"] ?? "http://127.0.0.1:5080",
            ClientId = config["ClientId"] ?? "urebpcnpaa",
            ClientSecret = config["ClientSecret"] ?? "vrdqlomx",
            PostgresConnectionString = config["Postgres"],
            SeedDemoContent = config["NoDemo"] is null,
            LoggerFactory = loggers,
            ConsoleLifetime = true,
            Limits = new Limits
            {
                MaxTargetsPerUser = int.TryParse(config["MaxTargetsPerUser"], out var maxTargets) && maxTargets > 0 ? maxTargets : new Limits().MaxTargetsPerUser,
                MaxBytesPerUser = long.TryParse(config["MaxMegabytesPerUser"], out var maxMegabytes) && maxMegabytes > 0
                    ? maxMegabytes * 1024 * 1024 : new Limits().MaxBytesPerUser,
            },
            Smtp = string.IsNullOrEmpty(smtpHost) ? null
                : new SmtpSettings(smtpHost, int.TryParse(config["Smtp:Port"], out var port) ? port : 587,
                    config["Smtp:From"] ?? "Framelink <no-reply@framelink.local>", config["Smtp:User"], config["Smtp:Password"]),
        };
        var watch = System.Diagnostics.Stopwatch.StartNew();
        await using var server = await CompanionServer.StartAsync(options);
        // Printed after the start, since the addresses and folders are read from the running
        // server. The connection string only decides whether the PostgreSQL note appears; its text
        // is not printed.
        Console.WriteLine($"""
            Framelink companion backend on {server.BaseUrl} (started in {watch.ElapsedMilliseconds} ms)
              data folder: {Path.GetFullPath(options.DataDirectory)}{(string.IsNullOrWhiteSpace(options.PostgresConnectionString) ? "" : " (files; the state is in PostgreSQL " + server.StoreDescription + ")")}
              outbox:      {(options.Smtp is null ? server.OutboxDirectory + " (one .eml file per mail)" : "SMTP " + smtpHost)}
              posters:     {server.DemoPosterDirectory}
            Sign in: POST {server.BaseUrl}/signup/request with email and device_id; read the 6-digit code in the newest
              outbox file; POST {server.BaseUrl}/signup/confirm with email, device_id and verify_code; then
              POST {server.BaseUrl}/oauth2/token with grant_type=password, email, device_id, client_id and client_secret.
            FilesManager addresses: search {server.SearchUrl}, info {server.InfoUrl},
              upload {server.UploadUrl}, update {server.UpdateUrl},
              file upload {server.FileUploadUrl}, object update {server.ObjectUpdateUrl}
            Press Ctrl+C to stop.
            """);
        // Keeps Main, and with it the server and the loggers, alive until the console lifetime
        // chosen above sees Ctrl+C.
        await server.WaitForShutdownAsync();
        return 0;
    }

    /// <summary><c>migrate-to-postgres --data DIR --postgres "Host=…;Database=…"</c> (or FRAMELINK_SERVER_Postgres, which keeps the password off the command line).</summary>
    private static int MigrateToPostgres(IConfiguration config)
    {
        var postgres = config["Postgres"];
        if (string.IsNullOrWhiteSpace(postgres))
        {
            Console.Error.WriteLine("Give the PostgreSQL database: --postgres \"Host=…;Database=…;Username=…\" or FRAMELINK_SERVER_Postgres.");
            // Returns before the data folder is touched, so a call without a database creates
            // nothing.
            return 2;
        }
        // The default folder must stay the same as in Main, or the migration would read another
        // database than the server used. Create also deletes half-received uploads, so no server
        // may be running on this folder.
        var paths = Hosting.ServerPaths.Create(config["Data"] ?? Path.Combine(Environment.CurrentDirectory, "framelink-data"));
        try
        {
            var counts = Data.PostgresMigration.Run(paths.Database, postgres, line => Console.WriteLine("  " + line));
            Console.WriteLine($"Copied {counts.Sum(c => c.Rows)} rows from {paths.Database}. Start the server with the same --data folder (its files stay there) and --postgres.");
            return 0;
        }
        catch (Exception e) when (e is InvalidOperationException or FileNotFoundException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
        {
            // Only the expected failures are reduced to one line and exit code 1; any other
            // exception leaves with its stack trace.
            Console.Error.WriteLine("Migration failed, nothing was copied: " + e.Message);
            return 1;
        }
    }
}
