using Microsoft.Data.Sqlite;

namespace Framelink.Server.Tests.Support;

/// <summary>
/// A real server on a free loopback port with its own fresh data folder, one per test class
/// (xunit class fixture), so no test depends on what another class did.
/// </summary>
public class ServerFixture : IAsyncLifetime
{
    public ManualTime Time { get; } = new();
    public string DataDirectory { get; } = Path.Combine(Path.GetTempPath(), "framelink-tests", Guid.NewGuid().ToString("N"));

    /// <summary>The server's PostgreSQL database when the tests run on PostgreSQL; null on SQLite.</summary>
    public string? Postgres { get; } = TestStore.CreateDatabase();
    public CompanionServer Server { get; private set; } = null!;
    protected virtual bool Seed => false;

    // Every test signs its users in from one loopback address, so the per-requester code limits are lifted here.
    internal static readonly Limits TestLimits = new()
    {
        MaxPictureBytes = 512 * 1024, MaxContentBytes = 2 * 1024 * 1024, AccessTokenLifetime = TimeSpan.FromHours(1),
        MaxCodesPerRequester = 100_000, MaxCodesPerAddress = 100_000,
    };

    internal virtual Limits Limits => TestLimits;

    public async Task InitializeAsync()
    {
        Server = await CompanionServer.StartAsync(new CompanionServerOptions
        {
            DataDirectory = DataDirectory,
            PostgresConnectionString = Postgres,
            SeedDemoContent = Seed,
            Time = Time,
            Limits = Limits,
        }, configureServices: null, CancellationToken.None);
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        SqliteConnection.ClearAllPools();
        TestStore.DropDatabase(Postgres);
        try { Directory.Delete(DataDirectory, recursive: true); } catch (IOException) { }
    }

    public Api Anonymous() => new(Server.BaseUrl, null);

    private int users;

    /// <summary>Signs a new user in through the real flow: request, code from the outbox, confirm, password grant.</summary>
    public async Task<Api> SignInAsync(string? email = null)
    {
        email ??= $"user{Interlocked.Increment(ref users)}-{Guid.NewGuid():N}"[..20] + "@example.com";
        var device = "device-" + Guid.NewGuid().ToString("N")[..8];
        var api = Anonymous();
        (await api.PostAsync("/signup/request", ("email", email), ("device_id", device), ("device_name", "Test"), ("device_os", "Linux"))).AssertSuccess();
        var code = Server.LatestCode(email) ?? throw new InvalidOperationException("No code in the outbox for " + email);
        (await api.PostAsync("/signup/confirm", ("email", email), ("device_id", device), ("verify_code", code))).AssertSuccess();
        var token = await api.PostAsync("/oauth2/token", ("email", email), ("device_id", device), ("grant_type", "password"),
            ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        Assert.Equal(200, token.Status);
        return new Api(Server.BaseUrl, token.Json.GetProperty("access_token").GetString()) { Email = email, DeviceId = device, RefreshToken = token.Json.GetProperty("refresh_token").GetString() };
    }

    /// <summary>A connection straight to the server's store, beside the server.</summary>
    internal System.Data.Common.DbConnection Open() => TestStore.Open(DataDirectory, Postgres);

    /// <summary>Row count of a table, read straight from the store.</summary>
    public long Count(string table)
    {
        using var c = Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = $"SELECT COUNT(*) FROM {table};"; // table names are the tests' own constants
        return Convert.ToInt64(cmd.ExecuteScalar());
    }
}

/// <summary>The same server with the demo content seeded at start.</summary>
public sealed class SeededServerFixture : ServerFixture
{
    protected override bool Seed => true;
}
