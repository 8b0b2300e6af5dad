using Framelink.Server;

namespace Framelink.Tests.Shell;

/// <summary>The companion backend on loopback, shared by the sign-in journeys of one class; each journey uses its own address.</summary>
public sealed class CompanionServerFixture : IAsyncLifetime
{
    public CompanionServer Server { get; private set; } = null!;

    readonly string data = Directory.CreateTempSubdirectory("framelink-server-").FullName;

    public async Task InitializeAsync() => Server = await CompanionServer.StartAsync(new CompanionServerOptions
    {
        DataDirectory = data,
        SeedDemoContent = false,
    });

    public async Task DisposeAsync()
    {
        await Server.StopAsync();
        ShellFixture.DeleteFolder(data);
    }
}
