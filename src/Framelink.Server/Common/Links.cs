using Framelink.Server.Hosting;
using Microsoft.AspNetCore.Http;

namespace Framelink.Server.Common;

/// <summary>Whole addresses of stored files, under the host the request came to.</summary>
internal readonly record struct Links(string Origin)
{
    public static Links Of(HttpRequest request) => new($"{request.Scheme}://{request.Host}");

    public string File(string name) => $"{Origin}{Routes.Files}/{name}";
    public string? FileOrNull(string? name) => name is null ? null : File(name);
}
