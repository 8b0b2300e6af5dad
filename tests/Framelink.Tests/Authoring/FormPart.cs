using System.Text;
using Framelink.Tests.Backend;

namespace Framelink.Tests.Authoring;

/// <summary>One field of a recorded request's body, multipart or URL-encoded, as the server sees it.</summary>
public sealed record FormPart(string Name, string? FileName, string? ContentType, byte[] Body, string Disposition)
{
    public string Text => Encoding.UTF8.GetString(Body);

    /// <summary>The fields of <paramref name="request"/> in order; a URL-encoded body gives text fields only.</summary>
    public static IReadOnlyList<FormPart> Of(RecordedRequest request)
    {
        var type = request.Header("Content-Type") ?? "";
        if (!type.StartsWith("multipart/form-data", StringComparison.Ordinal))
            return request.FormFields.Select(f => new FormPart(f.Name, null, null, Encoding.UTF8.GetBytes(f.Value), "")).ToList();

        var boundary = type[(type.IndexOf("boundary=", StringComparison.Ordinal) + 9)..].Trim('"');
        var body = Encoding.Latin1.GetString(request.Body);
        var parts = new List<FormPart>();
        foreach (var raw in body.Split("--" + boundary).Skip(1))
        {
            if (raw.StartsWith("--", StringComparison.Ordinal)) break;
            int split = raw.IndexOf("\r\n\r\n", StringComparison.Ordinal);
            var headers = raw[2..split].Split("\r\n");
            var content = raw[(split + 4)..^2];
            var disposition = headers.First(h => h.StartsWith("Content-Disposition:", StringComparison.OrdinalIgnoreCase))["Content-Disposition:".Length..].Trim();
            var contentType = headers.FirstOrDefault(h => h.StartsWith("Content-Type:", StringComparison.OrdinalIgnoreCase))?["Content-Type:".Length..].Trim();
            parts.Add(new FormPart(Param(disposition, "name")!, Param(disposition, "filename"), contentType, Encoding.Latin1.GetBytes(content), disposition));
        }
        return parts;
    }

    // The quoted value of a disposition parameter; filename* is a different parameter and never matches.
    static string? Param(string disposition, string key)
    {
        foreach (var p in disposition.Split(';').Skip(1).Select(p => p.Trim()))
            if (p.StartsWith(key + "=\"", StringComparison.Ordinal) && p.EndsWith('"')) return p[(key.Length + 2)..^1];
        return null;
    }
}
