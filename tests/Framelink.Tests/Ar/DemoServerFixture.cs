/*
 * Starts a real companion server with demo posters for a test class and signs a user in over HTTP,
 * so the tests can scan with a working access token. xUnit calls InitializeAsync before the
 * class's first test and DisposeAsync after its last, so the tests of the class share one server,
 * folder and token.
 */
using System.Text.Json;
using Framelink.Server;

namespace Framelink.Tests.Ar;

/// <summary>The companion backend with its demo posters, in a temp folder, and a user signed in through the real flow; one per test class.</summary>
public sealed class DemoServerFixture : IAsyncLifetime
{
    static readonly HttpClient Http = new();

    public string DataDirectory { get; } = Directory.CreateTempSubdirectory("framelink-demo-").FullName;
    /// <summary>
    /// Unset until InitializeAsync has run; xUnit awaits that before it hands the fixture to a
    /// test.
    /// </summary>
    public CompanionServer Server { get; private set; } = null!;
    public string AccessToken { get; private set; } = "";

    public async Task InitializeAsync()
    {
        Server = await CompanionServer.StartAsync(new CompanionServerOptions { DataDirectory = DataDirectory, SeedDemoContent = true });
        AccessToken = await SignInAsync(Server, "scanner@example.com");
    }

    /// <summary>E-mail, the code from the outbox, confirmation and the password grant; returns the access token.</summary>
    public static async Task<string> SignInAsync(CompanionServer server, string email)
    {
        // The same device id goes with the request, the confirmation and the token call, which
        // have to run in this order because the code exists only after the first.
        const string device = "device-scan";
        await Post(server.BaseUrl + "/signup/request", ("email", email), ("device_id", device), ("device_name", "Test"), ("device_os", "Linux"));
        var code = server.LatestCode(email) ?? throw new InvalidOperationException("No code was mailed to " + email);
        await Post(server.BaseUrl + "/signup/confirm", ("email", email), ("device_id", device), ("verify_code", code));
        var token = await Post(server.BaseUrl + "/oauth2/token", ("email", email), ("device_id", device), ("grant_type", "password"),
            ("client_id", "urebpcnpaa"), ("client_secret", "vrdqlomx"));
        return JsonDocument.Parse(token).RootElement.GetProperty("access_token").GetString()!;
    }

    static async Task<string> Post(string url, params (string, string)[] fields)
    {
        using var response = await Http.PostAsync(url, new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.Item1, f.Item2))));
        // Throws on a failed status, so a broken sign-in stops at the step that caused it.
        response.EnsureSuccessStatusCode();
        return await response.Content.ReadAsStringAsync();
    }

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        // Pooled SQLite connections can keep the database file open after the server has stopped,
        // so they are closed before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        try { Directory.Delete(DataDirectory, true); } catch (IOException) { }
    }
}
