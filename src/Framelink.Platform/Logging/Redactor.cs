using System.Text.RegularExpressions;

namespace Framelink.Platform.Logging;

/// <summary>
/// Masks credentials in a log line: bearer tokens, authorization headers, and the values of
/// secret keys written as <c>key=value</c>, <c>key: value</c> or JSON <c>"key":"value"</c>.
/// Every sink applies it to the whole formatted line, exception text included.
/// </summary>
public static partial class Redactor
{
    public const string Mask = "***";

    // access_token, accessToken, access-token … and the same for the other keys.
    private const string SecretKey =
        @"(?:access[_-]?token|refresh[_-]?token|id[_-]?token|client[_-]?secret|password|passwd|verify[_-]?code|verification[_-]?code|api[_-]?key|secret)";

    [GeneratedRegex("(\"" + SecretKey + "\"\\s*:\\s*\")(?:[^\"\\\\]|\\\\.)*(\")", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex JsonPair();

    [GeneratedRegex(@"(\b" + SecretKey + @"\b['""]?\s*[=:]\s*['""]?)(?!\*\*\*)[^\s&,;'""}\]]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex KeyValuePair();

    [GeneratedRegex(@"(\bAuthorization\b['""]?\s*[=:]\s*['""]?)(?:(Bearer|Basic|Token)\s+)?(?!\*\*\*)[^\s,;'""}\]]+", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex AuthorizationHeader();

    [GeneratedRegex(@"\b(Bearer)\s+(?!\*\*\*)[A-Za-z0-9\-._~+/]+=*", RegexOptions.IgnoreCase | RegexOptions.CultureInvariant)]
    private static partial Regex BearerToken();

    public static string Redact(string line)
    {
        if (string.IsNullOrEmpty(line))
            return line;
        line = JsonPair().Replace(line, "$1" + Mask + "$2");
        line = AuthorizationHeader().Replace(line, m =>
            m.Groups[1].Value + (m.Groups[2].Success ? m.Groups[2].Value + " " : "") + Mask);
        line = BearerToken().Replace(line, "$1 " + Mask);
        line = KeyValuePair().Replace(line, "$1" + Mask);
        return line;
    }
}
