using System.Text;

namespace Framelink.Tests.Backend;

/// <summary>A request as it arrived: method, target, headers in order (raw values), body bytes.</summary>
public sealed record RecordedRequest(string Method, string Path, IReadOnlyList<KeyValuePair<string, string>> Headers, byte[] Body)
{
    public string BodyText => Encoding.UTF8.GetString(Body);

    public string? Header(string name) =>
        Headers.Where(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase)).Select(h => h.Value).FirstOrDefault();

    public bool HasHeader(string name) => Headers.Any(h => h.Key.Equals(name, StringComparison.OrdinalIgnoreCase));

    /// <summary>Names and values of a form-encoded body, in order.</summary>
    public IReadOnlyList<(string Name, string Value)> FormFields => BodyText.Length == 0 ? [] :
        BodyText.Split('&').Select(p =>
        {
            var kv = p.Split('=', 2);
            return (Uri.UnescapeDataString(kv[0].Replace('+', ' ')), Uri.UnescapeDataString(kv[1].Replace('+', ' ')));
        }).ToList();
}
