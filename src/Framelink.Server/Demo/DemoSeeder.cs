namespace Framelink.Server.Demo;

internal static class DemoSeeder
{
    public static void SeedIfNeeded(IServiceProvider services, CancellationToken ct) { }
}
