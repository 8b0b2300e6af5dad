using System.Net.Http.Json;
using Microsoft.Extensions.Logging;

namespace Framelink.Ar;

/// <summary>
/// Fetches a backend's demo posters (<c>GET /demo/posters</c>, then each picture) into a local
/// folder, for the virtual room to hang. A backend without them, or one that cannot be reached,
/// leaves the folder as it was; names that could leave the folder are skipped.
/// </summary>
public static class DemoPosterFetch
{
    public const string Route = "/demo/posters";
    const int MaxPosters = 64;
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    /// <summary>Downloads the posters into <paramref name="folder"/>; returns how many it holds now.</summary>
    public static async Task<int> IntoAsync(string baseUrl, string folder, ILogger log, CancellationToken ct = default)
    {
        using var http = new HttpClient { Timeout = Limit };
        string[]? names;
        try
        {
            using var answer = await http.GetAsync(baseUrl.TrimEnd('/') + Route, ct);
            if (!answer.IsSuccessStatusCode)
            {
                log.LogInformation("The backend offers no demo posters ({Status}); the virtual room hangs none of its own.", (int)answer.StatusCode);
                return 0;
            }
            names = await answer.Content.ReadFromJsonAsync<string[]>(ct);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or System.Text.Json.JsonException or NotSupportedException)
        {
            log.LogWarning("The backend's demo posters could not be listed: {Message}", e.Message);
            return 0;
        }
        Directory.CreateDirectory(folder);
        int held = 0;
        foreach (var name in (names ?? []).Take(MaxPosters))
        {
            if (!IsPlainPng(name)) { log.LogWarning("Skipped a demo poster named {Name}: not a plain file name.", name); continue; }
            var path = Path.Combine(folder, name);
            try
            {
                var bytes = await http.GetByteArrayAsync(baseUrl.TrimEnd('/') + Route + "/" + Uri.EscapeDataString(name), ct);
                var temp = path + ".part";
                await File.WriteAllBytesAsync(temp, bytes, ct);
                File.Move(temp, path, overwrite: true);
                held++;
            }
            catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException)
            {
                log.LogWarning("The demo poster {Name} could not be fetched: {Message}", name, e.Message);
            }
        }
        return held;
    }

    static bool IsPlainPng(string? name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 128 && name.EndsWith(".png", StringComparison.OrdinalIgnoreCase)
        && name == Path.GetFileName(name) && name.IndexOfAny(Path.GetInvalidFileNameChars()) < 0 && !name.StartsWith('.');
}
