namespace Framelink.Server;

/// <summary>How to start the companion backend, in-process or standalone.</summary>
public sealed class CompanionServerOptions
{
    /// <summary>Folder of the database, the stored files, the outbox and the demo posters; created when missing.</summary>
    public required string DataDirectory { get; init; }

    /// <summary>
    /// A PostgreSQL connection string ("Host=…;Database=…;Username=…;Password=…"): the state lives there
    /// instead of the data folder's SQLite file, and several servers given the same string and the same
    /// data folder (for the stored files) answer alike. Null or empty: SQLite.
    /// </summary>
    public string? PostgresConnectionString { get; init; }

    /// <summary>
    /// No other server works on this data (the app's embedded backend, in a folder of its own): the
    /// search does not poll for other servers' changes. Leave it off wherever servers share a database.
    /// </summary>
    public bool SoleServer { get; init; }

    /// <summary>Where Kestrel listens, as ASP.NET Core reads <c>--urls</c>; port 0 picks a free port.</summary>
    public string Urls { get; init; } = "http://127.0.0.1:0";

    public string ClientId { get; init; } = "urebpcnpaa";
    public string ClientSecret { get; init; } = "vrdqlomx";

    /// <summary>Generate the demo posters, contents, stores and models on the first start of an empty data folder.</summary>
    public bool SeedDemoContent { get; init; } = true;

    public Microsoft.Extensions.Logging.ILoggerFactory? LoggerFactory { get; init; }

    // Settings the embedding app does not need; the standalone host and the tests set them.
    internal SmtpSettings? Smtp { get; init; }
    internal TimeProvider? Time { get; init; }
    internal Limits Limits { get; init; } = new();

    /// <summary>Ctrl+C and SIGTERM stop the server (standalone). Embedded, the app's process keeps its own signals.</summary>
    internal bool ConsoleLifetime { get; init; }
}

/// <summary>An SMTP server that receives the sign-in mails instead of the outbox.</summary>
internal sealed record SmtpSettings(string Host, int Port, string From, string? User = null, string? Password = null);

internal sealed record Limits
{
    public long MaxPictureBytes { get; init; } = 10 * 1024 * 1024;
    public long MaxContentBytes { get; init; } = 64 * 1024 * 1024;
    public TimeSpan AccessTokenLifetime { get; init; } = TimeSpan.FromHours(24);
    public TimeSpan RefreshTokenLifetime { get; init; } = TimeSpan.FromDays(60);
    public TimeSpan CodeLifetime { get; init; } = TimeSpan.FromMinutes(10);
    public int MaxCodeAttempts { get; init; } = 5;
    public TimeSpan CodeWindow { get; init; } = TimeSpan.FromMinutes(15);

    /// <summary>Codes one requester may ask for one address in <see cref="CodeWindow"/>.</summary>
    public int MaxCodesPerWindow { get; init; } = 5;

    /// <summary>Codes one requester may ask for in all in <see cref="CodeWindow"/>, whatever the addresses.</summary>
    public int MaxCodesPerRequester { get; init; } = 20;

    /// <summary>
    /// Codes an address may be sent in <see cref="CodeWindow"/> from all requesters together: each code allows
    /// <see cref="MaxCodeAttempts"/> guesses, so this bounds the guesses at an address.
    /// </summary>
    public int MaxCodesPerAddress { get; init; } = 20;

    /// <summary>Pictures whose header declares more pixels are refused before they are decoded.</summary>
    public long MaxPicturePixels { get; init; } = 40_000_000;

    /// <summary>Pictures and videos decoded at once; more wait their turn.</summary>
    public int MaxConcurrentDecodes { get; init; } = Math.Clamp(Environment.ProcessorCount / 2, 1, 4);

    public int MaxTargetsPerUser { get; init; } = 1000;
    public long MaxBytesPerUser { get; init; } = 2L * 1024 * 1024 * 1024;
}
